/*
 * Tests how the quality tier is chosen from the system text and the memory size, stored under the
 * device's name, clamped, and handed to the components that adapt to it. The device sources are
 * static delegates on the controller, reached by bare name through the static using. A test sets
 * them first and only then touches the Controller property, because that access is expected to
 * yield a controller with its tier already decided. Preferences outlive a destroyed controller,
 * which lets one test play several starts.
 */
using Loom;
using Quality;
using static Quality.QualitySettingsController;

namespace Game.Tests.StartUp;

public sealed class QualityTests : IDisposable
{
    private readonly GameHost _game;

    public QualityTests()
    {
        // The reset comes before the host is built, so that no controller state from an earlier
        // test is carried into this one.
        QualitySettingsController.ResetForTests();
        // The template is written in the beforeStart callback, so it is already part of the
        // content when the host starts.
        _game = new GameHost(beforeStart: g => g.WriteContent("Quality/QualitySettingsController.template.json",
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Quality", "QualitySettingsController.template.json"))));
        Device("phone-a", "Android OS 9 / API-28 (PPR1)", 6000);
    }

    public void Dispose()
    {
        _game.Dispose();
        QualitySettingsController.ResetForTests();
    }

    private static void Device(string name, string os, int memory)
    {
        DeviceNameSource = () => name;
        OperatingSystemText = () => os;
        SystemMemoryMB = () => memory;
    }

    /// <summary>
    /// Read afresh at each use, so after a DestroyImmediate the next access has to supply a new
    /// controller.
    /// </summary>
    private static QualitySettingsController Controller => Instance ?? throw new InvalidOperationException("no quality controller");

    /// <summary>
    /// The rows mark the limits. At level 28 a memory of 4224 gives LOW and 4225 gives ULTRA, while
    /// level 27 gives LOW even with 16000. Text without a readable level gives -999, and then
    /// memory alone decides. "Android API-2" has the marker but still counts as unreadable.
    /// </summary>
    [Theory]
    [InlineData("Android OS 9 / API-28 (PPR1)", 6000, 28, QualityType.ULTRA)]
    [InlineData("Android OS 9 / API-28 (PPR1)", 4224, 28, QualityType.LOW)]
    [InlineData("Android OS 9 / API-28 (PPR1)", 4225, 28, QualityType.ULTRA)]
    [InlineData("Android OS 8.1 / API-27 (OPM1)", 16000, 27, QualityType.LOW)]
    [InlineData("Debian GNU/Linux 12 (bookworm)", 8000, -999, QualityType.ULTRA)]
    [InlineData("Debian GNU/Linux 12 (bookworm)", 2048, -999, QualityType.LOW)]
    [InlineData("Android API-2", 8000, -999, QualityType.ULTRA)]
    public void The_default_tier_comes_from_the_system_level_and_the_memory(string os, int memory, int level, QualityType tier)
    {
        Device("phone-a", os, memory);

        Assert.Equal(level, AndroidLevelAPI);
        Assert.Equal((int)tier, Controller.DefaultQualityLevel);
        Assert.Equal(tier, Controller.QualityLevelType);
        // No tier was set by the test, so this value shows that the default is stored as soon as
        // it is chosen.
        Assert.Equal((int)tier, Prefs.GetInt("QualityDataName_phone-a", -1));
        Assert.Equal((int)tier, QualitySettings.QualityLevel);
        Assert.Equal(tier == QualityType.ULTRA ? ShadowQuality.All : ShadowQuality.Disable, QualitySettings.Shadows);
        // The error is expected only when the marker "API-" is there but no level came out of it,
        // which is the last row. The Debian rows lack the marker and must stay quiet.
        Assert.Equal(level == -999 && os.Contains("API-"), _game.Errors.Any(e => e.Contains("could not be read")));
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    public void A_tier_out_of_range_is_clamped_applied_and_stored(int asked, int applied)
    {
        // The controller is fetched before the handler is added, so the list holds only what the
        // assignment below raises.
        var controller = Controller;
        var levels = new List<int>();
        OnQualityLevelChanged += levels.Add;

        controller.QualityLevel = asked;

        Assert.Equal(applied, Prefs.GetInt("QualityDataName_phone-a", -1));
        Assert.Equal(applied, QualitySettings.QualityLevel);
        Assert.Equal(60, EngineApp.TargetFrameRate);
        // The event carries the clamped tier, once: asking for 5 reports 1, and asking for -3
        // reports 0.
        Assert.Equal([applied], levels);
    }

    /// <summary>
    /// With two tiers both directions wrap: next goes 0, 1, 0, and previous goes from 0 back to 1.
    /// </summary>
    [Fact]
    public void Next_and_previous_alternate_the_two_tiers()
    {
        Controller.SetQualityLevel(0);
        Controller.SetNextQualityLevel();
        Assert.Equal(QualityType.ULTRA, Controller.QualityLevelType);
        Controller.SetNextQualityLevel();
        Assert.Equal(QualityType.LOW, Controller.QualityLevelType);
        Controller.SetPrevQualityLevel();
        Assert.Equal(QualityType.ULTRA, Controller.QualityLevelType);
        Controller.SwitchQualityLevel();
        Assert.Equal(QualityType.LOW, Controller.QualityLevelType);
    }

    [Fact]
    public void Each_device_keeps_its_own_tier_and_a_later_start_takes_the_stored_one()
    {
        Controller.SetQualityLevel(0);
        Assert.Equal(0, Prefs.GetInt("QualityDataName_phone-a", -1));
        EngineObject.DestroyImmediate(Controller.SceneObject);

        Device("phone-b", "Android OS 10 / API-29", 6000);
        Assert.Equal(QualityType.ULTRA, Controller.QualityLevelType);
        Assert.Equal(1, Prefs.GetInt("QualityDataName_phone-b", -1));
        EngineObject.DestroyImmediate(Controller.SceneObject);

        // This system and memory would give ULTRA by default, so LOW can only come from the 0
        // stored for phone-a earlier.
        Device("phone-a", "Android OS 10 / API-29", 6000);
        Assert.Equal(QualityType.LOW, Controller.QualityLevelType);
    }

    /// <summary>
    /// A stored tier out of range is replaced by the default, not clamped. The -1 row proves it, as
    /// clamping would give 0 while the test expects 1. The string row covers a value of the wrong
    /// kind.
    /// </summary>
    [Theory]
    [InlineData("int", 9)]
    [InlineData("int", -1)]
    [InlineData("string", 0)]
    public void A_damaged_stored_tier_is_reported_once_and_the_default_is_used_and_stored(string kind, int value)
    {
        if (kind == "int")
        {
            Prefs.SetInt("QualityDataName_phone-a", value);
        }
        else
        {
            Prefs.SetString("QualityDataName_phone-a", "ULTRA!");
        }

        Assert.Equal(QualityType.ULTRA, Controller.QualityLevelType);
        Assert.Equal(1, Prefs.GetInt("QualityDataName_phone-a", -1));
        Assert.Single(_game.Warnings, w => w.Contains("the stored tier under \"QualityDataName_phone-a\" is damaged"));
    }

    [Fact]
    public void An_object_activator_restores_its_own_flag_for_a_tier_beyond_its_list()
    {
        var obj = new SceneObject("Trees");
        // Kept inactive until the settings list is filled, so the component does not come alive
        // with an empty list.
        obj.SetActive(false);
        var activator = obj.AddComponent<QualityObjectActivator>();
        activator.objectSettings = [new ObjectSettings("LOW") { enableStatusOnAndroid = true }];
        obj.SetActive(true);
        _game.Frames(1);

        activator.Apply(0);
        Assert.True(obj.ActiveSelf);
        // The list has one entry, so tier 1 has no setting and the object's own active state, true
        // here, is expected.
        activator.Apply(1);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void A_particle_limiter_without_particles_removes_itself_and_one_with_particles_sets_the_tiers_limits()
    {
        var empty = new SceneObject("Empty").AddComponent<QualityParticlesLimiter>();
        _game.Frames(1);
        // The local variable still holds a reference, so the test uses the == operator, which
        // Assert.Null would bypass.
        Assert.True(empty == null);

        var obj = new SceneObject("Dust");
        obj.SetActive(false);
        var system = obj.AddComponent<ParticleSystem>();
        // This is the system's own limit, which must come back when a tier has no entry, as with
        // Apply(7) below.
        system.MaxParticles = 300;
        var limiter = obj.AddComponent<QualityParticlesLimiter>();
        limiter.particlesSettings = [new ParticlesSettings("LOW") { maxParticles = 0 }, new ParticlesSettings("ULTRA") { maxParticles = 50, rateOverTime = 5f }];
        obj.SetActive(true);

        Controller.SetQualityLevel(0);
        // A limit of 0 particles is expected to switch emission off altogether.
        Assert.False(system.EmissionEnabled);
        Controller.SetQualityLevel(1);
        Assert.True(system.EmissionEnabled);
        Assert.Equal(50, system.MaxParticles);
        Assert.Equal(5f, system.RateOverTime);
        limiter.Apply(7);
        Assert.Equal(300, system.MaxParticles);
    }

    [Fact]
    public void The_frame_rate_watch_reports_a_slow_prologue()
    {
        var watch = new SceneObject("Watch").AddComponent<QualityAndroidSetting>();
        _game.Frames(1);
        _game.Controller.SetGameState(GameState.PROLOG);
        // Sixty frames of 1/30 second make 2 seconds of game time at 30 frames per second, the
        // middle of the accepted range of 28 to 32.
        _game.Frames(60, 1f / 30f);

        // The average and the log lines are checked after this change, once the game has left the
        // prologue state.
        _game.Controller.SetGameState(GameState.MAIN_MENU);

        Assert.InRange(watch.AverageFPS, 28, 32);
        Assert.True(_game.Logged("Fps Active"));
        Assert.True(_game.Logged("To low FPS!!!"));
    }
}
