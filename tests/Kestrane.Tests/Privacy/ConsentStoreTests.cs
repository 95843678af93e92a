/*
 * Checks where consent statuses are kept, how an ask behaves while the local data container is not
 * ready, and how the advertising identifier's status is reported. A test builds a ConsentFixture
 * with extra JSON settings, acts through f.Service or starts containers by hand through Core.Data,
 * and moves a manual clock with f.Frames, so waits are measured in frames rather than real time.
 * Core, Prefs, EngineApp and ScriptedView are static, so a fixture has to be disposed before the
 * next is made. FailingStoreProvider enters by its type name in the container configuration.
 */
using Kestrane.Privacy;
using Kestrane.Privacy.Data;
using Kestrane.Tests.Data;
using Loom;
using static Kestrane.Privacy.ConsentStatus;
using static Kestrane.Privacy.ConsentType;

namespace Kestrane.Tests.Privacy;

public sealed class ConsentStoreTests
{
    private static readonly ViewConfig[] PolicyView = [new(PrivacyPolicy | Analytics, typeof(FirstView))];

    // The default local container waits to be started by hand; "Other" is a second container that also waits.
    private static string WaitingContainers(string? provider = null) => DataConfigs.Json(node =>
    {
        // Core starts without opening this container, so an ask made after the start finds it
        // unready until InitializeDataContainer is called.
        node.Local().initializeAutomatically = false;
        if (provider is not null)
        {
            // The last entry of the definition history is the one rewritten; the tests with a
            // failing provider depend on the container being started from that entry.
            node.Local().dataContainerDefinitionHistory[^1].providerTypeName = provider;
        }

        node.AddContainer("Other", "7").initializeAutomatically = false;
    });

    [Fact]
    public void The_data_service_store_keeps_statuses_as_properties_of_the_local_container()
    {
        using var f = new ConsentFixture(PolicyView, ConsentFixture.DataServiceStore);

        f.Service.SetConsentStatus(PrivacyPolicy, Granted);

        // Read through the data service, past the consent service, with Unknown as the fallback,
        // so a status stored elsewhere would not pass.
        Assert.Equal(Granted, global::Core.Data!.GetProperty("consent_status_PrivacyPolicy", Unknown, "Local")!.Value);
        Assert.Equal(Granted, f.Service.GetConsentStatus(PrivacyPolicy));
    }

    [Fact]
    public void An_ask_waits_for_the_local_container_and_another_containers_start_does_not_end_the_wait()
    {
        using var f = new ConsentFixture(PolicyView, ConsentFixture.DataServiceStore, data: WaitingContainers());
        var ask = f.Service.AskForConsentAsync(PrivacyPolicy);
        f.Frames(5);
        Assert.False(ask.IsCompleted);

        global::Core.Data!.InitializeDataContainer("Other");
        f.Frames(5);
        Assert.False(ask.IsCompleted);
        Assert.Empty(ScriptedView.Shown);

        global::Core.Data.InitializeDataContainer("Local");
        var result = f.Await(ask);
        Assert.True(result.IsSuccess);
        Assert.Equal(Granted, f.Service.GetConsentStatus(PrivacyPolicy));
    }

    [Fact]
    public void A_wait_for_a_container_that_never_starts_ends_after_the_time_out_with_the_stored_status()
    {
        using var f = new ConsentFixture(PolicyView, ConsentFixture.DataServiceStore, data: WaitingContainers(), extraConsent: ",\"storeWaitTimeout\":2");
        var ask = f.Service.AskForConsentAsync(PrivacyPolicy);
        // At 1/60 s a frame, 60 frames are 1 s, short of the 2 s limit; the 80 frames below bring
        // the total to 140, about 2.33 s, which is past it.
        f.Frames(60);
        Assert.False(ask.IsCompleted);

        f.Frames(80);

        Assert.True(ask.IsCompleted);
        Assert.Contains(f.Warnings, w => w.Contains("the container 'Local' was not ready after 2 s"));
    }

    [Fact]
    public void A_wait_for_a_container_that_fails_to_start_ends_at_once_and_the_ask_goes_on()
    {
        using var f = new ConsentFixture(PolicyView, ConsentFixture.DataServiceStore, data: WaitingContainers(typeof(FailingStoreProvider).FullName));
        var ask = f.Service.AskForConsentAsync(PrivacyPolicy);
        f.Frames(3);
        Assert.False(ask.IsCompleted);

        global::Core.Data!.InitializeDataContainer("Local");
        f.Frames(3);

        Assert.True(ask.IsCompleted);
        Assert.Contains(f.Warnings, w => w.Contains("the container 'Local' failed to initialise"));
        Assert.Single(ScriptedView.Shown);
    }

    /// <summary>
    /// Gives the container's condition and the earliest and latest second at which the view may
    /// show. For the container that is not started, 2 to 3 s admits one time-out of 2 s, while a
    /// second wait would take 4 s and miss the upper bound.
    /// </summary>
    public static TheoryData<string, float, float> LocalContainersThatAreNotReady => new()
    {
        // Undecodable stored text: the container fails while the data service starts, before the consent service does.
        { "damaged", 0f, 1f },
        { "failing", 0f, 1f },
        // Never started: the store gives up after its time-out of 2 s, once.
        { "never started", 2f, 3f },
    };

    [Theory]
    [MemberData(nameof(LocalContainersThatAreNotReady))]
    public void The_automatic_ask_waits_at_most_once_for_a_local_container_that_is_not_ready_and_later_asks_not_at_all(string local, float earliest, float latest)
    {
        var data = local switch
        {
            "failing" => DataConfigs.Json(n => n.Local().dataContainerDefinitionHistory[^1].providerTypeName = typeof(FailingStoreProvider).FullName!),
            "never started" => WaitingContainers(),
            _ => null,
        };
        // The fixture is made without starting Core, so that the damaged row can still write
        // broken preferences for the data service to read on start.
        using var f = new ConsentFixture([new(PrivacyPolicy | Analytics, typeof(FirstView), auto: true)], ConsentFixture.DataServiceStore,
            extraConsent: ",\"storeWaitTimeout\":2", data: data, start: false);
        if (local == "damaged")
        {
            Prefs.SetString("dict_formatter_meta_0", "chunk_0_0");
            Prefs.SetString("chunk_0_0", "%% not a stored container %%");
        }

        var ok = false;
        global::Core.Initialize(r => ok = r);
        Assert.True(ok, string.Join(" | ", f.Errors));
        var frames = 0;
        // The cap of 600 frames is 10 s; a view that does not show leaves frames at 600 and fails
        // the upper bound below instead of looping without end.
        for (; frames < 600 && ScriptedView.Shown.Count == 0; frames++)
        {
            f.Frames(1);
        }

        // Frames of 1/60 s on the manual clock.
        var seconds = frames / 60f;
        Assert.True(seconds >= earliest && seconds <= latest, $"the view showed after {seconds} s");
        Assert.Single(ScriptedView.Shown);
        Assert.Equal(Unknown, ScriptedView.Shown[0].Pairs[0].ConsentStatus);

        // An ask after that does not wait for the same container again.
        var ask = f.Service.AskForConsentAsync(PrivacyPolicy);
        f.Frames(3);
        Assert.True(ask.IsCompleted);
        Assert.Equal(2, ScriptedView.Shown.Count);
        Assert.True(f.Warnings.Count(w => w.Contains("DataServiceConsentStatusData: the container 'Local'")) <= 1, string.Join(" | ", f.Warnings));
    }

    /// <summary>
    /// Three starts share one data folder. The first turns an unset status into Denied and reports
    /// it, the second finds Denied already stored and reports nothing, and the third reports the
    /// change to Granted, which gives the expected list of Denied, then Granted.
    /// </summary>
    [Fact]
    public void The_advertising_identifier_follows_the_platform_setting_once_per_change_across_starts()
    {
        var data = Path.Combine(Path.GetTempPath(), "consent-adid-" + Guid.NewGuid().ToString("N"));
        var changes = new List<ConsentStatus>();
        ConsentFixture Run(string setting)
        {
            var f = new ConsentFixture(PolicyView, extraConsent: $",\"advertisingIdentifierStatus\":\"{setting}\"", dataPath: data, start: false);
            var ok = false;
            global::Core.Initialize(r => ok = r);
            Assert.True(ok);
            // The subscription follows Core.Initialize, so the test relies on the change being
            // raised in the frames after it. Prefs.Save then writes the status out for the next
            // start to compare with.
            f.Service.ConsentStatusChanged += (t, s) =>
            {
                if (t == AdvertisingIdentifier)
                {
                    changes.Add(s);
                }
            };
            f.Frames(5);
            Prefs.Save();
            return f;
        }

        try
        {
            using (var first = Run("Denied"))
            {
                Assert.Equal(Denied, first.Service.GetConsentStatus(AdvertisingIdentifier));
                // Denied is stored as the integer 2; the fallback -1 would show that the key is
                // absent.
                Assert.Equal(2, Prefs.GetInt("consent_status_AdvertisingIdentifier", -1));
                // The refused write must raise no change event either, or the list checked at the
                // end would hold an extra entry.
                first.Service.SetConsentStatus(AdvertisingIdentifier, Granted);
                Assert.Contains(first.Warnings, w => w.Contains("You can't set advertising identifier consent status. This action will have no effect!"));
            }

            using (Run("Denied"))
            {
            }

            using (var third = Run("Granted"))
            {
                Assert.Equal(Granted, third.Service.GetConsentStatus(AdvertisingIdentifier));
            }

            Assert.Equal([Denied, Granted], changes);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The column made is the expected return value. When it is false no callback is due, so the
    /// answer stays null and the other columns are not compared; when it is true, the callback gets
    /// the identifier, the tracking flag and the error text.
    /// </summary>
    [Theory]
    [InlineData(AdvertisingIdentifierFailure.None, true, "38400000-8cf0-11bd-b23e-10b96e40000d", true, "")]
    [InlineData(AdvertisingIdentifierFailure.Error, true, "", false, AdvertisingIdentifierPlatform.DesktopErrorText)]
    [InlineData(AdvertisingIdentifierFailure.Unsupported, false, null, false, null)]
    public void The_desktop_request_answers_the_identifier_its_settings_give_or_fails_as_they_say(
        AdvertisingIdentifierFailure failure, bool made, string? identifier, bool tracking, string? error)
    {
        using var f = new ConsentFixture(PolicyView, extraConsent: ",\"advertisingIdentifierStatus\":\"Granted\"");
        EngineApp.AdvertisingIdentifier = "38400000-8cf0-11bd-b23e-10b96e40000d";
        EngineApp.AdvertisingIdentifierFailure = failure;
        try
        {
            (string, bool, string)? answer = null;

            Assert.Equal(made, AdvertisingIdentifierPlatform.DesktopRequest((i, t, e) => answer = (i, t, e)));
            // The answer must not arrive inside the call; it is delivered in the frames that
            // follow.
            Assert.Null(answer);
            f.Frames(2);

            Assert.Equal(made ? (identifier!, tracking, error!) : null, answer);
        }
        finally
        {
            // These settings are static and outlive the fixture, so they are cleared even when an
            // assertion fails.
            EngineApp.AdvertisingIdentifier = string.Empty;
            EngineApp.AdvertisingIdentifierFailure = AdvertisingIdentifierFailure.None;
        }
    }

    [Fact]
    public void A_store_class_that_does_not_resolve_loses_writes_and_reads_unknown_for_every_type_but_the_advertising_identifier()
    {
        using var f = new ConsentFixture(PolicyView, store: "No.Such.Store");

        f.Service.SetConsentStatus(PrivacyPolicy, Granted);

        Assert.Equal(Unknown, f.Service.GetConsentStatus(PrivacyPolicy));
        // This status comes from the platform setting rather than the store, so it stays readable
        // when no store could be created.
        Assert.Equal(Denied, f.Service.GetConsentStatus(AdvertisingIdentifier));
        Assert.Contains(f.Errors, e => e.Contains("ConsentStatusController could not create instance of 'No.Such.Store'. Consent statuses won't be saved. Check 'ConsentConfigNode'"));
    }
}

/// <summary>A store that cannot be opened: the container's start fails.</summary>
public sealed class FailingStoreProvider : Kestrane.Data.PreferenceStoreDataProvider
{
    public override void Initialize(Action<bool>? callback) => callback?.Invoke(false);
}
