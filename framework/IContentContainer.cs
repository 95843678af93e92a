namespace Kestrane;

/// <summary>Something that holds a value of one kind that callers read and write as its content.</summary>
public interface IContentContainer<T>
{
    T Content { get; set; }
}
