/*
 * Tests the profiles and the data conflicts of the data service. The profile tests start with two
 * profiles, "Main" with an empty identifier and "Second" with the identifier "P", and follow which
 * preference keys are written, read and deleted. The conflict tests configure
 * ConflictReportingProvider as the provider type, pick the instances created for the containers
 * out of its static Made list, and raise the begin, report and end events by hand. Dispose empties
 * that list, so that Single finds no provider left over from an earlier test.
 */
using Kestrane.Data;
using Kestrane.Data.Configuration;
using Loom;

namespace Kestrane.Tests.Data;

/// <summary>A preference-store provider that reports conflicts when a test tells it to.</summary>
public sealed class ConflictReportingProvider : PreferenceStoreDataProvider
{
    public static readonly List<ConflictReportingProvider> Made = [];

    /// <summary>
    /// An event with its own add and remove accessors can't be invoked by name, so the handlers are
    /// kept in these fields, which BeginCheck, EndCheck and Report raise.
    /// </summary>
    private Action? willCheck;
    private Action? checkedDone;
    private Action<Dictionary<string, IConflictingDataProviders>, Action, Action, Action>? conflict;

    /// <summary>
    /// The tests name just the type in the configuration and never create the provider themselves,
    /// so each new instance registers here and is then found by its DataIdentifier.
    /// </summary>
    public ConflictReportingProvider() => Made.Add(this);

    public override event Action WillCheckDataConflict { add => willCheck += value; remove => willCheck -= value; }
    public override event Action DataConflictChecked { add => checkedDone += value; remove => checkedDone -= value; }

    public override event Action<Dictionary<string, IConflictingDataProviders>, Action, Action, Action> DataUpdateConflict
    {
        add => conflict += value;
        remove => conflict -= value;
    }

    public void BeginCheck() => willCheck?.Invoke();

    public void EndCheck() => checkedDone?.Invoke();

    /// <summary>
    /// Raises one conflict with an entry per given profile. The profiles are passed as identifiers,
    /// not keys: string.Empty stands for "Main" and "P" for "Second". This provider is the current
    /// side, and a new provider with the same DataIdentifier is the alternative. Repeating a
    /// profile makes ToDictionary throw.
    /// </summary>
    public void Report(Action useCurrent, Action useAlternative, Action failed, params string[] profiles)
    {
        var map = profiles.ToDictionary(p => p, IConflictingDataProviders (_) => new ConflictingDataProviders
        {
            CurrentDataProvider = this,
            AlternativeDataProvider = new PreferenceStoreDataProvider { DataIdentifier = DataIdentifier },
        });
        conflict?.Invoke(map, useCurrent, useAlternative, failed);
    }
}

public sealed class ProfileAndConflictTests : DataServiceTestBase
{
    public override void Dispose()
    {
        ConflictReportingProvider.Made.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Builds the configuration with both profiles. The empty identifier of "Main" leaves its store
    /// keys without a prefix, while "P" puts "P#" in front of those of "Second". The change
    /// callback runs last, so it can override the profiles.
    /// </summary>
    private static string TwoProfiles(Action<DataConfigNode>? change = null) => DataConfigs.Json(n =>
    {
        n.profiles = [new ProfileDefinition { key = "Main", uniqueIdentifier = string.Empty }, new ProfileDefinition { key = "Second", uniqueIdentifier = "P" }];
        change?.Invoke(n);
    });

    [Fact]
    public void Without_configured_profiles_there_is_one_default_profile_and_no_prefix()
    {
        Assert.Equal(["DefaultProfile"], Data.GetProfilesKeys());
        Assert.Equal("DefaultProfile", Data.CurrentProfileKey);
        Data.GetProperty("v", 1);
        Data.SaveAllImmediately();
        Assert.True(Prefs.HasKey("chunk_0_0"));
    }

    [Fact]
    public void Switching_profile_restarts_the_framework_onto_the_prefixed_keys_and_survives_a_new_run()
    {
        Restart(TwoProfiles());
        Data.GetProperty("v", 1)!.Value = 2;
        Data.SaveAllImmediately();
        // Kept for comparison, because the switch replaces the service, and Data then returns the
        // new one.
        var oldService = Data;

        Data.SwitchProfile("Second");

        Assert.NotSame(oldService, Data);
        Assert.Equal("Second", Data.CurrentProfileKey);
        var handle = Data.GetProperty("v", 1)!;
        // The default 1 and not the 2 saved under "Main": the new profile starts without the
        // other's values.
        Assert.Equal(1, handle.Value);
        handle.Value = 3;
        Data.SaveAllImmediately();
        Assert.Equal("chunk_0_0", Prefs.GetString("P#dict_formatter_meta_0"));
        // LoadLocal reads the store through a container of its own, so both profiles can be
        // checked while the service stays on "Second": 3 under "P", 2 without a prefix.
        Assert.Equal(3, RegistryTests.LoadLocal("P")["v"].property!.Value);
        Assert.Equal(2, RegistryTests.LoadLocal()["v"].property!.Value);

        _data.RestartFromDisk();

        // No switch is made after the restart, so the choice of profile must itself have been
        // stored.
        Assert.Equal("Second", Data.CurrentProfileKey);
        Assert.Equal(3, Data.GetProperty("v", 1)!.Value);
    }

    [Theory]
    [InlineData("Main", "Profile already set to 'Main'")]
    [InlineData("Ghost", "Profile does not exist 'Ghost'")]
    public void Switching_to_the_current_or_an_unknown_profile_changes_nothing(string key, string warning)
    {
        Restart(TwoProfiles());
        var service = Data;

        Data.SwitchProfile(key);

        // The same service instance shows that no restart took place.
        Assert.Same(service, Data);
        Assert.True(_data.Logged(warning));
    }

    [Fact]
    public void Profile_states_report_stored_data_per_profile_and_unknown_profiles_fail()
    {
        Restart(TwoProfiles());
        Data.GetProperty("v", 1);
        Data.SaveAllImmediately();
        var states = new List<string>();

        Data.GetProfilesStates((ok, list) => states.Add($"{ok}: " + string.Join(",", list.Select(s => $"{s.Key}={s.IsEmpty}"))));
        Data.GetProfileState("Ghost", (ok, s) => states.Add($"{ok} {s.Key} {s.IsEmpty}"));
        Data.GetProfileState("Ghost", "Local", (ok, s) => states.Add($"{ok} {s.Key} {s.IsEmpty}"));
        Data.GetProfileState("Second", "Internal", (ok, s) => states.Add($"{ok} {s.Key} {s.IsEmpty}"));

        // "Main" holds the saved record and "Second" nothing. For the unknown "Ghost" the success
        // flag is false in both overloads, but IsEmpty differs: false when asked for the whole
        // profile, true when asked for one container. Callers have to look at the flag first.
        Assert.Equal(["True: Main=False,Second=True", "False Ghost False", "False Ghost True", "True Second True"], states);
    }

    [Fact]
    public void Clearing_another_profile_leaves_the_current_one_and_its_handles_alone()
    {
        // The callback runs before the service starts, so the record of "Main" and two keys of
        // "Second" are already in the store when it loads.
        Restart(TwoProfiles(), () =>
        {
            RegistryTests.StoreLocal(new PropertyData("v", new SmartProperty<int>(1), 0, "Local"));
            Prefs.SetString("P#dict_formatter_meta_0", "chunk_0_0");
            Prefs.SetString("P#chunk_0_0", "x");
        });
        bool? cleared = null;

        Data.ClearProfileData("Second", ok => cleared = ok);

        Assert.True(cleared);
        Assert.False(Prefs.HasKey("P#chunk_0_0"));
        Assert.False(Prefs.HasKey("P#dict_formatter_meta_0"));
        // The default is 0, so 1 shows that the loaded record of the current profile is still in
        // memory; the next line checks the stored copy.
        Assert.Equal(1, Data.GetProperty("v", 0)!.Value);
        Assert.Equal(1, RegistryTests.LoadLocal()["v"].property!.Value);
    }

    [Fact]
    public void The_preference_store_never_reports_a_conflict()
    {
        var raised = false;
        Data.DataConflict += _ => raised = true;
        Data.GetProperty("v", 1);
        Data.SaveAllImmediately();
        // A few frames give a conflict that is raised late the chance to show up.
        _data.Frames(3);
        Assert.False(raised);
    }

    [Fact]
    public void Conflicts_of_one_cycle_are_offered_once_after_the_last_check_and_the_first_decision_wins()
    {
        // "Other" gets the identifier "1" next to "0" of "Local", which is how the two providers
        // are told apart below.
        Restart(DataConfigs.WithProvider(typeof(ConflictReportingProvider), n => n.AddContainer("Other", "1")));
        var local = ConflictReportingProvider.Made.Single(p => p.DataIdentifier == "0");
        var other = ConflictReportingProvider.Made.Single(p => p.DataIdentifier == "1");
        var offered = new List<IDataConflict>();
        var actions = new List<string>();
        Data.DataConflict += offered.Add;

        // Both checks are opened before either one ends. After the first EndCheck one check is
        // still open and nothing is offered; the second closes the cycle, and both reports arrive
        // as a single conflict.
        local.BeginCheck();
        other.BeginCheck();
        local.Report(() => actions.Add("local current"), () => actions.Add("local alternative"), () => actions.Add("local failed"), string.Empty);
        other.Report(() => actions.Add("other current"), () => actions.Add("other alternative"), () => actions.Add("other failed"), string.Empty);
        local.EndCheck();
        Assert.Empty(offered);
        other.EndCheck();

        var conflict = Assert.Single(offered);
        Assert.Equal(["Local", "Other"], conflict.DataContainersConflicts.Keys.Order());
        Assert.NotNull(conflict.GetAlternativeReadOnlyDataContainer("Local"));
        Assert.False(conflict.IsResolved);
        // The first decision runs the "current" callback of both containers. The repeated call and
        // the opposite choice after it must add nothing to the list.
        conflict.UseCurrentData();
        conflict.UseCurrentData();
        conflict.UseAlternativeData();

        Assert.Equal(["local current", "other current"], actions);
        Assert.True(conflict.IsResolved);
    }

    [Fact]
    public void The_single_profile_event_refuses_a_conflict_without_the_current_profile_but_the_new_event_still_fires()
    {
        Restart(DataConfigs.WithProvider(typeof(ConflictReportingProvider), n => n.profiles =
        [
            new ProfileDefinition { key = "Main", uniqueIdentifier = string.Empty },
            new ProfileDefinition { key = "Second", uniqueIdentifier = "P" },
        ]));
        var local = ConflictReportingProvider.Made.Single(p => p.DataIdentifier == "0");
        var legacy = 0;
        var modern = 0;
        Data.DataConflictLegacy += (_, _, _, _, _) => legacy++;
        Data.DataConflict += _ => modern++;

        local.BeginCheck();
        // The report names the identifier of "Second" while "Main" is the current profile. The
        // single-profile event has nothing to show for that, so it stays silent with a logged
        // message, while DataConflict is still raised.
        local.Report(() => { }, () => { }, () => { }, "P");
        local.EndCheck();

        Assert.Equal(0, legacy);
        Assert.Equal(1, modern);
        Assert.True(_data.Logged("Unable to resolve conflict. DataConflictLegacy does not support projects with multiple profiles. Use DataConflict instead."));
    }

    [Fact]
    public void The_single_profile_event_carries_both_versions_of_the_current_profile()
    {
        Restart(DataConfigs.WithProvider(typeof(ConflictReportingProvider)));
        var local = ConflictReportingProvider.Made.Single(p => p.DataIdentifier == "0");
        var calls = new List<string>();
        var used = new List<string>();
        // The handler decides inside the event by calling useCurrent, so the "current" callback
        // passed to Report must be the one that runs.
        Data.DataConflictLegacy += (key, current, alternative, useCurrent, _) =>
        {
            calls.Add($"{key} {current != null} {alternative != null}");
            useCurrent();
        };

        local.BeginCheck();
        local.Report(() => used.Add("current"), () => used.Add("alternative"), () => used.Add("failed"), string.Empty);
        local.EndCheck();

        Assert.Equal(["Local True True"], calls);
        Assert.Equal(["current"], used);
    }
}
