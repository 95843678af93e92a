namespace Loom.Testing;

/// <summary>An ordered record of callbacks, shared by the test components; each test host starts it empty.</summary>
public static class Journal
{
    public static readonly List<string> Lines = new();

    public static void Add(string line) => Lines.Add(line);

    public static void Clear() => Lines.Clear();

    /// <summary>The lines that start with one of the prefixes, in order.</summary>
    public static List<string> Of(params string[] prefixes) =>
        Lines.Where(l => prefixes.Any(p => l.StartsWith(p + ".", StringComparison.Ordinal) || l == p)).ToList();
}
