namespace Kestrane.Privacy
{
    /// <summary>The answer of a view or of an ask: the statuses, or an error text.</summary>
    public readonly struct ConsentViewResult
    {
        public ConsentViewResult(IReadOnlyList<ConsentPair> consentsStatuses)
        {
            Error = null;
            ConsentsStatuses = consentsStatuses;
        }

        public ConsentViewResult(string error)
        {
            Error = error;
            ConsentsStatuses = null;
        }

        public string? Error { get; }

        public IReadOnlyList<ConsentPair>? ConsentsStatuses { get; }

        public bool IsSuccess => string.IsNullOrEmpty(Error);
    }
}
