using System.Text.Json.Serialization;

namespace BuildSite.Sandbox.Services;

/// <summary>The services' own state files (remote config, notifications), indented; made at build time, not by reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Remote.RemoteConfigState))]
[JsonSerializable(typeof(Notifications.NotificationStore))]
[JsonSerializable(typeof(Notifications.ScheduledNotification))]
[JsonSerializable(typeof(BuildSite.Platform.NotificationChannel))]
internal sealed partial class SandboxStoreJson : JsonSerializerContext;
