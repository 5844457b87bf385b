using System.Numerics;
using Raylib_cs;
using Siegefire.Engine.Input;

namespace Siegefire.Engine.Desktop;

/// <summary>
/// Feeds the window's mouse and keys into the world's input. Runs before each frame
/// (the world turns what was fed into the frame's presses and releases as the frame starts).
/// The mouse's left button is the finger; y is turned so (0, 0) is the bottom-left.
/// </summary>
public sealed class DesktopInput(InputState input)
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private readonly HashSet<KeyboardKey> tappedKeys = [];

    private bool focused = true;

    /// <summary>Catches clicks shorter than a frame where the window allows it; logs why not otherwise.</summary>
    public static void HookButtons(Core.Log log)
    {
        string? why = MouseButtonHook.TryInstall();
        if (why != null)
        {
            log.Info($"Mouse clicks are read once a frame ({why}); a click shorter than a frame may be missed");
        }
    }

    public void Sample()
    {
        int width = Math.Max(1, Raylib.GetScreenWidth());
        int height = Math.Max(1, Raylib.GetScreenHeight());
        bool nowFocused = Raylib.IsWindowFocused();
        bool lostFocus = focused && !nowFocused;
        bool gainedFocus = !focused && nowFocused;
        focused = nowFocused;
        if (input.PointerOwnedByReplay)
        {
            // A replay moves the pointer as it was recorded; the real mouse only looks on.
            MouseButtonHook.Queue?.Discard();
            SampleKeys();
            return;
        }

        input.SetScreenSize(width, height);
        if (lostFocus)
        {
            input.FeedFocusLost();
        }
        else if (gainedFocus)
        {
            input.FeedFocusGained();
        }

        var mouse = Raylib.GetMousePosition();
        var point = new Vector2(mouse.X, height - mouse.Y);
        input.FeedPointerMove(point);
        if (MouseButtonHook.Queue is { } clicks)
        {
            clicks.FeedFrame(input, point);
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                input.FeedPointerDown(point);
            }

            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                input.FeedPointerUp(point);
            }

            if (Raylib.IsMouseButtonPressed(MouseButton.Right))
            {
                input.FeedSecondaryDown(point);
            }
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.FeedScroll(wheel);
        }

        SampleKeys();
    }

    /// <summary>
    /// Whether <paramref name="key"/> went down since the last frame, also when it was let go
    /// again before this one (a quick tap, or a slow frame): for the window's own keys.
    /// </summary>
    public bool WasPressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || tappedKeys.Contains(key);

    private void SampleKeys()
    {
        // A key pressed and let go between two frames is down in neither; the window's queue
        // of presses still has it, and it counts as a press and a release in this frame.
        tappedKeys.Clear();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            tappedKeys.Add((KeyboardKey)code);
        }

        foreach (var (key, raylibKey) in KeyMap)
        {
            bool down = Raylib.IsKeyDown(raylibKey);
            if (!down && tappedKeys.Contains(raylibKey))
            {
                input.FeedKey(key, true);
            }

            input.FeedKey(key, down);
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
        };
        for (int i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        for (int i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        return map.ToArray();
    }
}
