/*
 * Checks how VibrationController thins out requests before they reach the motor, and how
 * CameraShakeVibration turns a vibration into camera movement. In the first class a recording
 * motor lists the durations it is given, while the controller's sleepTill marks the real time
 * until which ordinary requests are dropped. The second class builds a scene with one main camera
 * and compares its position after a frame with its position after BeginFrame. Both move time on by
 * stepping the host, so a test can land just inside or just outside a window.
 */
using System.Numerics;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Services;
using Siegefire.Game.UI;

namespace Siegefire.Game.Tests.UI;

public sealed class VibrationTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingVibration motor = new();
    /// <summary>
    /// The first number is the duration handed to the motor, the second the length of the window
    /// that follows: 100 milliseconds are 0.1 seconds.
    /// </summary>
    private readonly VibrationConfig tiny = new("Tiny") { milliseconds = 10, millisecondsSleepAndroid = 100 };
    /// <summary>
    /// forceAwakeController lets this strength through while another window is still running.
    /// </summary>
    private readonly VibrationConfig strong = new("Strong") { milliseconds = 120, millisecondsSleepAndroid = 400, forceAwakeController = true };
    private readonly VibrationController controller;

    public VibrationTests()
    {
        // The recording motor is registered before the scene loads, so it is in place when the
        // controller is created.
        GameServices.Of(host.World).Vibration = motor;
        host.RegisterScene("Game", context => VibrationController.EnsureExists(context.World, tiny, tiny, tiny, strong));
        host.LoadScene(0);
        host.Step();
        controller = host.World.FindObjectOfType<VibrationController>()!;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Requests_of_one_strength_inside_its_sleep_window_are_dropped_and_after_it_vibrate_again()
    {
        controller.Vibrate(tiny);
        controller.Vibrate(tiny);
        host.StepSeconds(0.05f);
        controller.Vibrate(tiny);
        Assert.Equal([10L], motor.Vibrations);

        // Now 0.11 seconds after the first request, past its window of 0.1. The request dropped at
        // 0.05 did not restart the window; otherwise it would last until 0.15 and this one would
        // be dropped too.
        host.StepSeconds(0.06f);
        controller.Vibrate(tiny);
        Assert.Equal([10L, 10L], motor.Vibrations);
    }

    [Fact]
    public void The_window_runs_on_real_time_so_a_paused_game_does_not_stretch_it()
    {
        controller.Vibrate(tiny);
        host.World.Time.TimeScale = 0f;
        host.StepSeconds(0.12f);

        controller.Vibrate(tiny);

        Assert.Equal(2, motor.Vibrations.Count);
    }

    [Fact]
    public void A_forced_strength_vibrates_inside_another_window_and_starts_its_own()
    {
        controller.Vibrate(tiny);
        controller.Vibrate(strong);
        Assert.Equal([10L, 120L], motor.Vibrations);
        Assert.Equal(host.World.Time.RealTimeSinceStartup + 0.4f, controller.sleepTill, 4);

        // By now the first window of 0.1 seconds would be over, so the dropped request proves that
        // the window of 0.4 seconds has replaced it.
        host.StepSeconds(0.2f);
        controller.Vibrate(tiny);
        Assert.Equal(2, motor.Vibrations.Count);
    }

    [Fact]
    public void A_zero_sleep_window_throttles_nothing()
    {
        var free = new VibrationConfig("Free") { milliseconds = 5, millisecondsSleepAndroid = 0 };

        controller.Vibrate(free);
        controller.Vibrate(free);
        controller.Vibrate(free);

        Assert.Equal(3, motor.Vibrations.Count);
    }

    [Fact]
    public void While_vibration_is_off_every_request_returns_at_once_and_the_window_stays()
    {
        controller.isActive = false;
        float before = controller.sleepTill;

        controller.Vibrate(strong);
        controller.Vibrate(tiny);
        // Even a missing configuration is accepted here, because the check for being switched off
        // comes before the configuration is used.
        controller.Vibrate(null);

        Assert.Empty(motor.Vibrations);
        Assert.Equal(before, controller.sleepTill);
    }
}

/// <summary>The desktop's stand-in for the motor: a shake of the main camera that never sticks to it.</summary>
public sealed class CameraShakeTests : IDisposable
{
    private static readonly Vector3 Home = new(0f, 5f, -10f);
    private readonly HeadlessHost host = new();
    private Camera camera = null!;

    public CameraShakeTests()
    {
        host.RegisterScene("View", context =>
        {
            var obj = context.CreateObject("Main Camera");
            obj.Tag = Camera.MainCameraTag;
            obj.Transform.Position = Home;
            camera = obj.AddComponent<Camera>();
        });
        host.LoadScene(0);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_vibration_shakes_the_camera_while_drawing_and_leaves_it_where_it_was()
    {
        var shake = CameraShakeVibration.Of(host.World);
        shake.Vibrate(120);
        float largest = 0f;
        var seenByGame = new List<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            // Read right after the frame, while the shake's offset is still on the camera.
            // BeginFrame then takes it off, and the position read after that is the one game code
            // would see.
            largest = MathF.Max(largest, Vector3.Distance(camera.Transform.Position, Home));
            shake.BeginFrame();
            seenByGame.Add(camera.Transform.Position);
        }

        // The lower limit shows that the camera moved at all; the upper one allows half as much
        // again as the nominal amplitude.
        Assert.InRange(largest, 0.001f, CameraShakeVibration.AmplitudeFor(120) * 1.5f);
        Assert.All(seenByGame, p => Assert.Equal(Home, p));

        // Waits for the whole duration of the shake and 0.1 seconds more, so it has certainly run
        // out.
        host.StepSeconds(CameraShakeVibration.SecondsFor(120) + 0.1f);
        Assert.Equal(Home, camera.Transform.Position);
        Assert.Equal(0f, shake.CurrentAmplitude);
    }

    [Theory]
    [InlineData(10, 120)]
    [InlineData(20, 50)]
    [InlineData(50, 120)]
    public void A_longer_vibration_shakes_wider_and_longer(long shorter, long longer)
    {
        Assert.True(CameraShakeVibration.AmplitudeFor(longer) > CameraShakeVibration.AmplitudeFor(shorter));
        // Durations may be equal, while the amplitude above has to grow strictly.
        Assert.True(CameraShakeVibration.SecondsFor(longer) >= CameraShakeVibration.SecondsFor(shorter));
    }

    [Fact]
    public void A_weak_vibration_does_not_cut_a_strong_shake_short()
    {
        var shake = CameraShakeVibration.Of(host.World);
        shake.Vibrate(120);
        shake.Vibrate(10);

        // No time passes between the calls, so the amplitude must be exactly that of the stronger
        // vibration.
        Assert.Equal(CameraShakeVibration.AmplitudeFor(120), shake.CurrentAmplitude);
    }
}
