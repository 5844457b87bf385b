/*
 * Checks that the sound and vibration settings agree wherever they live: in the save, on the
 * toggles, in the audio mixer and in the vibration service. Every test builds its own
 * ScreensFixture, because the saved values have to be in the store before the scene loads. The
 * private properties look up the toggles and the service through that fixture, so screens must be
 * assigned before they are read. The last test covers the sound a panel starts when it is enabled.
 */
using Siegefire.Engine.Audio;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.Tests.Flow;
using Siegefire.Game.UI;

namespace Siegefire.Game.Tests.UI;

/// <summary>
/// SaveController is opened and closed statically by the fixture, so these tests share a
/// collection: xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class SettingsTests : IDisposable
{
    private ScreensFixture? screens;

    public void Dispose() => screens?.Dispose();

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void At_start_the_toggles_volume_and_vibration_service_follow_the_saved_settings(bool sound, bool vibration)
    {
        // The fixture runs this callback before it opens SaveController and loads the scene, so
        // the values count as left by an earlier session.
        screens = new ScreensFixture(store =>
        {
            store.SetInt(SaveController.SoundKey, sound ? 1 : 0);
            store.SetInt(SaveController.VibrationKey, vibration ? 1 : 0);
        });

        screens.StartLikeTheGame();

        Assert.Equal(sound, SoundToggle.IsOn);
        Assert.Equal(sound ? 1f : 0f, AudioMixer.Of(screens.World).ListenerVolume);
        Assert.Equal(vibration, VibrationToggle.IsOn);
        Assert.Equal(vibration, Controller.isActive);
        Assert.Equal(sound, SaveController.Sound);
        Assert.Equal(vibration, SaveController.Vibration);
    }

    [Fact]
    public void Tapping_the_toggles_saves_the_setting_and_applies_it_at_once()
    {
        screens = new ScreensFixture();
        screens.StartLikeTheGame();
        screens.Ui.ShowGameScreen();
        screens.TapOn("Game Screen/Settings Button");
        screens.Host.StepSeconds(1f); // the panel slides in

        // TapOn aims at where the toggle is at this moment, so the slide has to be over first. The
        // store began empty and both settings default to on, which is why the first tap turns
        // sound off.
        screens.TapOn("Pause Overlay/Settings Panel/Panel Shadow/Panel/Sound Row/Sound Toggle");
        Assert.False(SaveController.Sound);
        Assert.Equal(0f, AudioMixer.Of(screens.World).ListenerVolume);

        screens.TapOn("Pause Overlay/Settings Panel/Panel Shadow/Panel/Vibration Row/Vibration Toggle");
        Assert.False(SaveController.Vibration);
        Assert.False(Controller.isActive);

        screens.TapOn("Pause Overlay/Settings Panel/Panel Shadow/Panel/Sound Row/Sound Toggle");
        Assert.True(SaveController.Sound);
        Assert.Equal(1f, AudioMixer.Of(screens.World).ListenerVolume);
        // The fallback of -1 tells a stored 1 from a key that was never written.
        Assert.Equal(1, screens.Store.GetInt(SaveController.SoundKey, -1));
    }

    [Fact]
    public void The_vibration_service_outlives_scene_reloads_and_is_never_doubled()
    {
        screens = new ScreensFixture();
        screens.StartLikeTheGame();
        var first = Controller;

        screens.Host.LoadScene(0);
        screens.Host.Step();
        screens.Host.LoadScene(0);
        screens.Host.Step();

        // Inactive services are counted too, so a disabled duplicate would also fail the test.
        Assert.Same(first, Assert.Single(screens.World.FindObjectsOfType<VibrationController>(includeInactive: true)));
    }

    [Fact]
    public void A_shown_panel_plays_the_shared_interface_sound_every_time()
    {
        screens = new ScreensFixture();
        screens.StartLikeTheGame();
        var sound = screens.Find(SoundOnEnable.SoundObjectName).GetComponent<AudioSource>()!;
        var panel = screens.Find("Pause Overlay/Settings Panel");

        for (int i = 0; i < 2; i++)
        {
            // Stopping the source first makes IsPlaying prove a new start in this pass, not a
            // sound left over from the previous one.
            sound.Stop();
            panel.SetActive(true);
            Assert.True(sound.IsPlaying);
            panel.SetActive(false);
        }
    }

    private Toggle SoundToggle => screens!.Find("Pause Overlay/Settings Panel/Panel Shadow/Panel/Sound Row/Sound Toggle").GetComponent<Toggle>()!;

    private Toggle VibrationToggle => screens!.Find("Pause Overlay/Settings Panel/Panel Shadow/Panel/Vibration Row/Vibration Toggle").GetComponent<Toggle>()!;

    private VibrationController Controller => screens!.World.FindObjectOfType<VibrationController>()!;
}
