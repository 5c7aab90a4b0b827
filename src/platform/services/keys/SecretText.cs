namespace BuildSite.Platform;

/// <summary>How a secret appears wherever a text would show it: its length only.</summary>
public static class SecretText
{
    public static string Mask(string? secret) =>
        string.IsNullOrEmpty(secret) ? "(not set)" : $"(secret, {secret.Length} characters)";
}
