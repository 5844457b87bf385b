using System.Numerics;

namespace Siegefire.Engine.Input;

public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    LeftAlt,
    RightAlt,
    LeftShift,
    LeftControl,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
}

/// <summary>
/// The pointer (the one finger: the mouse's primary button) and the keys, as sampled
/// at the start of a frame. A backend or a test feeds raw events; the world turns
/// them into this frame's presses and releases. Positions are pixels with (0, 0)
/// at the bottom-left of the window.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Digit9 + 1;

    private readonly bool[] keyHeld = new bool[KeyCount];
    private readonly bool[] keyPressed = new bool[KeyCount];
    private readonly bool[] keyReleased = new bool[KeyCount];
    private readonly bool[] rawKeyHeld = new bool[KeyCount];
    private readonly bool[] rawKeyPressed = new bool[KeyCount];
    private readonly bool[] rawKeyReleased = new bool[KeyCount];

    private Vector2 rawPointer;
    private bool rawHeld;
    private bool rawDown;
    private bool rawUp;
    private bool rawSecondaryDown;

    /// <summary>While a recorded attempt plays back, the pointer and the screen size are its alone: the backend leaves them be.</summary>
    public bool PointerOwnedByReplay { get; set; }

    public int ScreenWidth { get; private set; } = 540;

    public int ScreenHeight { get; private set; } = 960;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The primary button (or finger) is down now.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>It went down during the last frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>It went up during the last frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>The secondary button went down during the last frame (desktop tools only).</summary>
    public bool SecondaryPressed { get; private set; }

    /// <summary>The window has the keyboard and mouse (true until a backend says otherwise).</summary>
    public bool HasFocus { get; private set; } = true;

    private bool rawFocus = true;

    /// <summary>Scroll wheel movement during the last frame.</summary>
    public float ScrollDelta { get; private set; }

    private float rawScroll;

    public bool IsKeyHeld(Key key) => keyHeld[(int)key];

    public bool WasKeyPressed(Key key) => keyPressed[(int)key];

    public bool WasKeyReleased(Key key) => keyReleased[(int)key];

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"screen size must be positive, got {width} x {height}");
        }

        ScreenWidth = width;
        ScreenHeight = height;
    }

    public void FeedPointerMove(Vector2 position) => rawPointer = position;

    public void FeedPointerDown(Vector2 position)
    {
        rawPointer = position;
        if (!rawHeld)
        {
            rawHeld = true;
            rawDown = true;
        }
    }

    public void FeedPointerUp(Vector2 position)
    {
        rawPointer = position;
        if (rawHeld)
        {
            rawHeld = false;
            rawUp = true;
        }
    }

    /// <summary>The window lost focus: a held pointer is let go so no aim stays stuck.</summary>
    public void FeedFocusLost()
    {
        rawFocus = false;
        FeedPointerUp(rawPointer);
        for (int i = 0; i < KeyCount; i++)
        {
            if (rawKeyHeld[i])
            {
                rawKeyHeld[i] = false;
                rawKeyReleased[i] = true;
            }
        }
    }

    /// <summary>The window has the focus again.</summary>
    public void FeedFocusGained() => rawFocus = true;

    public void FeedSecondaryDown(Vector2 position)
    {
        rawPointer = position;
        rawSecondaryDown = true;
    }

    public void FeedScroll(float delta) => rawScroll += delta;

    public void FeedKey(Key key, bool held)
    {
        int i = (int)key;
        if (held && !rawKeyHeld[i])
        {
            rawKeyPressed[i] = true;
        }
        else if (!held && rawKeyHeld[i])
        {
            rawKeyReleased[i] = true;
        }

        rawKeyHeld[i] = held;
    }

    /// <summary>Turns the events fed since the last frame into this frame's state.</summary>
    internal void BeginFrame()
    {
        PointerPosition = rawPointer;
        HasFocus = rawFocus;
        PointerHeld = rawHeld;
        PointerPressed = rawDown;
        PointerReleased = rawUp;
        SecondaryPressed = rawSecondaryDown;
        ScrollDelta = rawScroll;
        rawDown = false;
        rawUp = false;
        rawSecondaryDown = false;
        rawScroll = 0f;
        for (int i = 0; i < KeyCount; i++)
        {
            keyHeld[i] = rawKeyHeld[i];
            keyPressed[i] = rawKeyPressed[i];
            keyReleased[i] = rawKeyReleased[i];
            rawKeyPressed[i] = false;
            rawKeyReleased[i] = false;
        }
    }
}
