namespace Kestrane.Data;

/// <summary>The whole-text container's side of a formatter.</summary>
public interface IStringContainerFormatter
{
    void PushData(string data, string dataIdentifier);
    string PullData();
}
