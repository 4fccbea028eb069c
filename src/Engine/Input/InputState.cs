using System.Numerics;

namespace Bonkaroo.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are in pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, float DeltaTime);

public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Left, Right, Up, Down, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9, LeftShift, LeftControl,
}

/// <summary>
/// Input of one world. The backend (or a test) reports the raw pointers and keys; once per frame
/// <see cref="BeginFrame"/> turns them into touches with phases. Touch 0 is the left mouse button or
/// the first finger. With multi-touch off only the first finger is reported.
/// </summary>
public sealed class InputState
{
    private const int MaxFingers = 10;

    private readonly struct RawPointer
    {
        public readonly bool Down;
        public readonly Vector2 Position;
        public RawPointer(bool down, Vector2 position) { Down = down; Position = position; }
    }

    private readonly RawPointer[] _raw = new RawPointer[MaxFingers];
    private readonly bool[] _rawCancel = new bool[MaxFingers];
    private readonly bool[] _wasDown = new bool[MaxFingers];
    private readonly Vector2[] _lastPos = new Vector2[MaxFingers];
    private readonly Touch[] _touches = new Touch[MaxFingers];
    private int _touchCount;
    private readonly HashSet<Key> _keysRaw = new();
    private readonly HashSet<Key> _keysNow = new();
    private readonly HashSet<Key> _keysPrev = new();
    private float _frameDt;

    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The pointer (mouse) position, also when no button is down; for hover looks.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerPresent { get; private set; }

    // ---- raw reports from the backend ----

    public void SetPointer(int finger, bool down, Vector2 position)
    {
        if ((uint)finger >= MaxFingers) return;
        _raw[finger] = new RawPointer(down, position);
        if (finger == 0)
        {
            PointerPosition = position;
            PointerPresent = true;
        }
    }

    /// <summary>The system took the finger away (focus lost, gesture stolen): it ends as cancelled.</summary>
    public void CancelPointer(int finger)
    {
        if ((uint)finger >= MaxFingers) return;
        _rawCancel[finger] = true;
        _raw[finger] = new RawPointer(false, _raw[finger].Position);
    }

    public void SetHover(Vector2 position)
    {
        PointerPosition = position;
        PointerPresent = true;
    }

    /// <summary>
    /// Wheel movement since the last frame (x sideways, y up = away from the user), added to what is already
    /// reported; <see cref="ScrollDelta"/> shows the sum for one frame. The bot and tests scroll through this too.
    /// </summary>
    public void AddScroll(Vector2 delta) => _rawScroll += delta;

    /// <summary>Replaces the wheel movement reported for the next frame.</summary>
    public void SetScroll(Vector2 delta) => _rawScroll = delta;

    private Vector2 _rawScroll;

    /// <summary>This frame's wheel movement in notches (mouse wheels click in steps of 1; touchpads give fractions).</summary>
    public Vector2 ScrollDelta { get; private set; }

    public void SetKey(Key key, bool down)
    {
        if (down) _keysRaw.Add(key);
        else _keysRaw.Remove(key);
    }

    /// <summary>A key pressed and released between two frames still counts as pressed for one frame.</summary>
    public void TapKey(Key key) => _pendingTaps.Add(key);
    private readonly HashSet<Key> _pendingTaps = new();

    internal void BeginFrame(long frame) => BeginFrame(frame, 0f);

    internal void BeginFrame(long frame, float dt)
    {
        _frameDt = dt;
        ScrollDelta = _rawScroll;
        _rawScroll = Vector2.Zero;
        _touchCount = 0;
        int limit = MultiTouchEnabled ? MaxFingers : 1;
        for (int i = 0; i < MaxFingers; i++)
        {
            var raw = _raw[i];
            bool cancelled = _rawCancel[i];
            _rawCancel[i] = false;
            TouchPhase? phase = null;
            if (raw.Down && !_wasDown[i]) phase = TouchPhase.Began;
            else if (raw.Down && _wasDown[i]) phase = (raw.Position - _lastPos[i]).LengthSquared() > 1e-6f ? TouchPhase.Moved : TouchPhase.Stationary;
            else if (!raw.Down && _wasDown[i]) phase = cancelled ? TouchPhase.Canceled : TouchPhase.Ended;
            if (phase.HasValue && i < limit)
            {
                var delta = phase == TouchPhase.Began ? Vector2.Zero : raw.Position - _lastPos[i];
                _touches[_touchCount++] = new Touch(i, raw.Position, delta, phase.Value, _frameDt);
            }
            _wasDown[i] = raw.Down;
            _lastPos[i] = raw.Position;
        }

        _keysPrev.Clear();
        foreach (var k in _keysNow) _keysPrev.Add(k);
        _keysNow.Clear();
        foreach (var k in _keysRaw) _keysNow.Add(k);
        foreach (var k in _pendingTaps) _keysNow.Add(k);
        _pendingTaps.Clear();
    }

    // ---- what the game reads ----

    /// <summary>Touches this frame, including those that ended this frame.</summary>
    public int TouchCount => _touchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"There are {_touchCount} touches.");
        return _touches[index];
    }

    public bool GetKey(Key key) => _keysNow.Contains(key);
    public bool GetKeyDown(Key key) => _keysNow.Contains(key) && !_keysPrev.Contains(key);
    public bool GetKeyUp(Key key) => !_keysNow.Contains(key) && _keysPrev.Contains(key);

    /// <summary>Mouse-style view of touch 0.</summary>
    public bool GetMouseButton(int button) => button == 0 && _wasDown[0];
    public bool GetMouseButtonDown(int button) => button == 0 && FindPhase(0) == TouchPhase.Began;
    public bool GetMouseButtonUp(int button) => button == 0 && FindPhase(0) is TouchPhase.Ended or TouchPhase.Canceled;

    private TouchPhase? FindPhase(int finger)
    {
        for (int i = 0; i < _touchCount; i++)
            if (_touches[i].FingerId == finger) return _touches[i].Phase;
        return null;
    }
}
