namespace Loom;

/// <summary>Why an archive is no usable bundle.</summary>
internal sealed class BundleException(string message) : Exception(message);
