using Kestrane;
using Kestrane.Privacy;

namespace Norva.Tests.Facade;

/// <summary>
/// The framework's consent service as the test sets it: statuses shared by every instance (a re-started framework
/// makes a new one), changes raised as the real service raises them, and asks recorded and answered at once.
/// </summary>
public sealed class TestConsentService : CoreService, IConsentService
{
    public static readonly Dictionary<ConsentType, ConsentStatus> Statuses = new();

    public static readonly List<ConsentType> Asks = new();

    /// <summary>An ask throws this instead of answering.</summary>
    public static Exception? AskFails { get; set; }

    private Action<ConsentType, ConsentStatus>? changed;

    public event Action<ConsentType, ConsentStatus> ConsentStatusChanged
    {
        add => changed += value;
        remove => changed -= value;
    }

    public int Listeners => changed?.GetInvocationList().Length ?? 0;

    public static void Reset()
    {
        Statuses.Clear();
        Asks.Clear();
        AskFails = null;
    }

    public ConsentStatus GetConsentStatus(ConsentType consentType) => Statuses.GetValueOrDefault(consentType);

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus) => Change(consentType, consentStatus);

    public void Change(ConsentType type, ConsentStatus status)
    {
        Statuses[type] = status;
        changed?.Invoke(type, status);
    }

    public Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType)
    {
        Asks.Add(consentType);
        return AskFails is { } failure ? Task.FromException<ConsentViewResult>(failure) : Task.FromResult(new ConsentViewResult("answered by the test"));
    }

    public Task<ConsentViewResult> OpenConsentManagementAsync() => Task.FromResult(new ConsentViewResult("answered by the test"));

    protected override void Initialize()
    {
    }

    protected override void Deinitialize()
    {
    }
}
