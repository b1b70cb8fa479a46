namespace Vornix.XR.MiniGames;

/// <summary>The remote settings: the newest published build and the three web addresses. Empty until they arrive.</summary>
public sealed class AppAttributes
{
    public string CodeSiteURL = "";
    /// <summary>A secret: never logged or shown.</summary>
    public string PublicWebhookURL = "";
    /// <summary>A secret: never logged or shown.</summary>
    public string PrivateWebhookURL = "";
    public int BuildNumber;

    public void Clear()
    {
        CodeSiteURL = PublicWebhookURL = PrivateWebhookURL = "";
        BuildNumber = 0;
    }

    // The webhook addresses stay out of every log line and exception text.
    public override string ToString() => $"build {BuildNumber}, code site '{CodeSiteURL}'";
}

/// <summary>Sent with the remote-settings request; it carries nothing.</summary>
public sealed class UserAttributes;
