using Loom;

namespace Vantrel.Norva.Desktop;

/// <summary>The campaign picture a web view shows: the decoded file, where it was read, and the title it carries, if any.</summary>
internal sealed record WebViewPicture(Texture2D Texture, string File, string? Title);
