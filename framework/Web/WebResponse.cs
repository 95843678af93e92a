namespace Kestrane.Web;

/// <summary>The outcome of one web request; <see cref="code"/> is 0 when no HTTP answer arrived.</summary>
public sealed class WebResponse
{
    public int code;
    public bool success;
    public string? message;

    public string? Text { get; set; }

    public override string ToString() => $"{code} {(success ? "success" : "failure")} {message}";
}
