using System.Text.Json;
using System.Text.Json.Nodes;
using BuildSite.Platform;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Notifications;

/// <summary>
/// Reads <c>notifications.json</c>. A document of another shape (no permission, channels and notifications: <c>{}</c>,
/// another file's content) is damage, so the last good copy is loaded instead of an empty store that the next save
/// would write over it. In a document of the right shape, an entry that is not a whole channel or notification (a
/// null, a member of the wrong kind, a text missing) is dropped and named, and the others are kept.
/// </summary>
internal static class NotificationStoreReader
{
    private static readonly string[] Permissions = ["notAsked", "granted", "denied"];

    /// <summary>The store; throws <see cref="FormatException"/> when the document is not one. <paramref name="dropped"/> gets a line per entry left out.</summary>
    public static NotificationStore Read(byte[] bytes, List<string> dropped)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { throw new FormatException($"it is not valid JSON: {e.Message}"); }
        if (root is not JsonObject store) throw new FormatException("it is not an object of notifications");
        if (store[nameof(NotificationStore.Permission)] is not JsonValue permission || !permission.TryGetValue<string>(out var answer) || !Permissions.Contains(answer))
            throw new FormatException($"\"{nameof(NotificationStore.Permission)}\" is not one of {string.Join(", ", Permissions)}: it is not a notifications file");
        if (store[nameof(NotificationStore.Channels)] is not JsonArray channels)
            throw new FormatException($"it has no \"{nameof(NotificationStore.Channels)}\" list: it is not a notifications file");
        if (store[nameof(NotificationStore.Notifications)] is not JsonArray notifications)
            throw new FormatException($"it has no \"{nameof(NotificationStore.Notifications)}\" list: it is not a notifications file");

        var result = new NotificationStore { Permission = answer };
        for (var i = 0; i < channels.Count; i++)
        {
            var place = $"{nameof(NotificationStore.Channels)}[{i}]";
            if (Entry(channels[i], SandboxStoreJson.Default.NotificationChannel, place, dropped) is not { } channel) continue;
            if (string.IsNullOrEmpty(channel.Id) || channel.Name is null || channel.Description is null) dropped.Add($"{place} has no id, name or description");
            else result.Channels.Add(channel);
        }
        for (var i = 0; i < notifications.Count; i++)
        {
            var place = $"{nameof(NotificationStore.Notifications)}[{i}]";
            if (Entry(notifications[i], SandboxStoreJson.Default.ScheduledNotification, place, dropped) is not { } n) continue;
            if (n.ChannelId is null || n.Title is null || n.Text is null || n.SmallIcon is null || n.LargeIcon is null) dropped.Add($"{place} (id {n.Id}) has a text that is null");
            else result.Notifications.Add(n);
        }
        return result;
    }

    private static T? Entry<T>(JsonNode? node, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, string place, List<string> dropped) where T : class
    {
        if (node is not JsonObject)
        {
            dropped.Add($"{place} is {(node is null ? "null" : "not an object")}");
            return null;
        }
        try { return node.Deserialize(type) ?? throw new JsonException("null"); }
        catch (JsonException e)
        {
            dropped.Add($"{place} is damaged ({FirstLine(e.Message)})");
            return null;
        }
    }

    private static string FirstLine(string message)
    {
        var i = message.IndexOf('\n');
        return i < 0 ? message : message[..i].TrimEnd();
    }
}
