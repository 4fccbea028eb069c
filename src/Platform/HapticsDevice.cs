using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.UI;
using Bonkaroo.Platform.Ui;

namespace Bonkaroo.Platform;

/// <summary>
/// The phone's vibration motor, on a desktop: a haptics service that can be switched off, a heavy impact (only
/// while the service is on) and a plain vibration (always; the caller decides). Each one writes <c>haptic</c>
/// (<c>kind</c>: "heavy" or "vibrate") to the trace and, in the window, flashes the screen's edges briefly so
/// the player feels it with the eyes: warm and thicker for a heavy impact, a thin pale rim for a vibration.
/// Headless it only traces.
/// </summary>
public sealed class HapticsDevice
{
    private static readonly WorldLocal<HapticsDevice> SharedSlot = new(static () => new HapticsDevice());

    /// <summary>The current world's device.</summary>
    public static HapticsDevice Shared
    {
        get => SharedSlot.Value;
        set => SharedSlot.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The haptics service is on (the phone's own default).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Heavy impacts felt since the start.</summary>
    public int HeavyCount { get; private set; }

    /// <summary>Plain vibrations felt since the start.</summary>
    public int VibrateCount { get; private set; }

    /// <summary>Show the edge flash in the window (tests of the window turn it off to count draws).</summary>
    public bool ShowCue { get; set; } = true;

    /// <summary>One heavy thud; nothing while the service is off.</summary>
    public void HeavyImpact()
    {
        if (!Enabled) return;
        HeavyCount++;
        Felt("heavy", new Color(1f, 0.55f, 0.2f, 0.85f), 26f, 0.22f);
    }

    /// <summary>One plain buzz.</summary>
    public void Vibrate()
    {
        VibrateCount++;
        Felt("vibrate", new Color(1f, 1f, 1f, 0.6f), 14f, 0.16f);
    }

    private void Felt(string kind, Color colour, float width, float seconds)
    {
        if (Trace.Enabled) Trace.Write("haptic", ("kind", kind));
        if (!ShowCue || Application.IsHeadless || World.CurrentOrNull == null) return;
        EdgeFlash.Show(colour, width, seconds);
    }
}

/// <summary>The window's cue of a haptic: four bars along the screen's edges that fade out in real time.</summary>
internal sealed class EdgeFlash : Component
{
    private static readonly WorldLocal<EdgeFlash?> Live = new(static () => null);

    public CanvasGroup? Group;
    public Image[] Bars = Array.Empty<Image>();
    public float Seconds = 0.2f;

    public static void Show(Color colour, float width, float seconds)
    {
        var flash = Live.Value;
        if (flash == null || flash.IsDestroyed)
        {
            var canvas = Overlay.Canvas("Haptic Cue", 50);
            flash = canvas.Entity.AddComponent<EdgeFlash>();
            flash.Group = canvas.Entity.AddComponent<CanvasGroup>();
            flash.Group.Interactable = false;
            flash.Bars = new Image[4];
            for (int i = 0; i < 4; i++) flash.Bars[i] = Overlay.Image(Overlay.Panel("Edge", canvas.Transform), colour);
            Live.Value = flash;
        }
        var img = flash.Bars;
        // left, right, bottom, top: each a strip of the given width (canvas units) hugging its edge
        Place(img[0], new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0), new Vector2(width, 0));
        Place(img[1], new Vector2(1, 0), new Vector2(1, 1), new Vector2(-width, 0), new Vector2(0, 0));
        Place(img[2], new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, width));
        Place(img[3], new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -width), new Vector2(0, 0));
        foreach (var b in img) b.Color = colour;
        flash.Seconds = seconds;
        flash.Group!.Alpha = 1f;
    }

    protected override void Update()
    {
        if (Group == null || Group.Alpha <= 0f) return;
        Group.Alpha -= Time.UnscaledDeltaTime / MathF.Max(0.01f, Seconds);
    }

    private static void Place(Image img, Vector2 min, Vector2 max, Vector2 offMin, Vector2 offMax)
    {
        var rt = img.Entity.GetComponent<RectTransform>()!;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.OffsetMin = offMin;
        rt.OffsetMax = offMax;
    }
}
