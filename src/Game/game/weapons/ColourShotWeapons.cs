/*
 * Adds two weapons whose projectiles change colour from shot to shot: notes fired by tap and paint
 * balls fired as a stream. A counter on the arm's relay goes up with the hand-outs; at launch the
 * projectile reads it and shows one entry of its model list and one of its splash list. On a
 * strike the splash is placed at the contact and switched on, and it is hidden again on return.
 * The concrete detectors supply the lists, the splash and the counter through abstract members;
 * the other types mostly rename inherited ones.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Weapons;

// The music notes (one a tap) and the paint balls (a stream while held): each shot takes the next colour of its
// list, and the splash it leaves where it strikes has the same colour.

/// <summary>A projectile that shows one colour of its lists a shot: the model's and, where it strikes, the splash's.</summary>
public abstract class ColourShotDetector : ProjectileDetector
{
    /// <summary>The splash shown where it struck.</summary>
    protected abstract Entity? ImpactBase { get; }
    protected abstract List<Entity> ModelColours { get; }
    protected abstract List<Entity> ImpactColours { get; }

    /// <summary>The relay's count of shots so far.</summary>
    protected abstract int ColourIndex { get; }

    protected override ImpactRule Rule => ImpactRule.ProjectileNoDust;

    protected override void OnLaunched()
    {
        // A pooled projectile is used again, so a splash still showing from its former shot has to
        // go before the new flight.
        ImpactBase?.SetActive(false);
        SetColor(ColourIndex);
    }

    /// <summary>Shows colour <paramref name="index"/> (wrapping over the list) of the model and of the splash.</summary>
    public void SetColor(int index)
    {
        // The two lists wrap separately, so model and splash match only if both have the same
        // length and colour order: with 4 models and 3 splashes, index 3 shows model 3 but splash
        // 0.
        Show(ModelColours, index);
        Show(ImpactColours, index);
    }

    private static void Show(List<Entity> colours, int index)
    {
        int n = colours.Count;
        if (n == 0) return;
        // Clears the whole list first, because the entry left on by the former shot is not
        // remembered; null entries are skipped.
        for (int i = 0; i < n; i++) colours[i]?.SetActive(false);
        // The second modulo keeps a negative index in range, which a plain remainder would not:
        // with 4 colours, 5 gives 1, and -1 gives (-1 + 4) % 4 = 3. This also covers a shot
        // counter that has run past the int maximum and turned negative.
        colours[((index % n) + n) % n]?.SetActive(true);
    }

    /// <summary>The splash comes on where it struck, lying on the surface (its up along the contact's normal).</summary>
    protected override void OnStruck(StrikeResult result, Collision collision)
    {
        if (ImpactBase == null) return;
        // Without a contact point the splash is not moved and comes on at the place and angle it
        // already has.
        if (collision.ContactCount > 0)
        {
            var contact = collision.GetContact(0);
            ImpactBase.Transform.SetPositionAndRotation(contact.Point, VectorMath.FromToRotation(System.Numerics.Vector3.UnitY, contact.Normal));
        }
        // Switched on only after it is placed, so it never shows at its old spot first when there
        // is a contact.
        ImpactBase.SetActive(true);
    }

    protected override void OnReturn() => ImpactBase?.SetActive(false);
}

public sealed class MusicInputManager : TapProjectileInput
{
    public bool IsMusicThrown { get => Fired; set => Fired = value; }
    protected override string FireTrigger => StringsScript_Bonkaroo.Anim_Shoot;
    public void ReadyMusic() => Ready();
    public void ThrowMusic() => Fire();
}

public sealed class MusicAnimHelper : ProjectileArmRelay
{
    /// <summary>Shots so far; each takes the next colour.</summary>
    public int MusicColorIndex;

    public Transform? MusicStartPos { get => StartPos; set => StartPos = value; }
    public MusicInputManager? musicInputManager { get => Input as MusicInputManager; set => Input = value; }
    public MusicToShootManager? musicToShootManager { get => Pool as MusicToShootManager; set => Pool = value; }
    public void ShootMusic() => Release();
    public void IdleMusic() { }
    /// <summary>
    /// The count lives on the relay and not on the note, so colours follow the order of shots
    /// whichever pooled note is handed out.
    /// </summary>
    protected override void AfterHandOut() => MusicColorIndex++;
}

public sealed class MusicToShootManager : ProjectilePoolManager
{
    public int MaxMusicsToUsePoolSize { get => Pool.Size; set => Pool.Size = value; }
    public List<Entity> MusicsToUsePool => Pool.Items;
    public int MusicsToUsePoolIndex { get => Pool.Index; set => Pool.Index = value; }
    public void ResetFullPool() => ReturnAll();
}

public sealed class MusicDetector : ColourShotDetector
{
    public Entity? MusicImpactBase;
    public List<Entity> MusicTypeColor = new();
    public List<Entity> MusicImpactColors = new();

    /// <summary>
    /// Runs after the base constructor, so these values replace the inherited defaults; a later
    /// write through DeActiveDelay or IniMoveMoveForce replaces them in turn.
    /// </summary>
    public MusicDetector()
    {
        ReturnDelay = 2f;
        LaunchForce = 10f;
    }

    public Transform? MusicGfxObject { get => Gfx; set => Gfx = value; }
    public List<Entity> TrailEffects => Trails;
    public float DeActiveDelay { get => ReturnDelay; set => ReturnDelay = value; }
    public float IniMoveMoveForce { get => LaunchForce; set => LaunchForce = value; }
    public MusicAnimHelper? musicAnimHelper => Relay as MusicAnimHelper;

    protected override Entity? ImpactBase => MusicImpactBase;
    protected override List<Entity> ModelColours => MusicTypeColor;
    protected override List<Entity> ImpactColours => MusicImpactColors;
    /// <summary>
    /// Falls back to 0, the first colour, when the relay is missing or of another kind.
    /// </summary>
    protected override int ColourIndex => (Relay as MusicAnimHelper)?.MusicColorIndex ?? 0;
    protected override string ReturnCall => nameof(DeActive);

    public void SetupMusicData(MusicAnimHelper relay) => Setup(relay);
    public void DeActive() => Return();
    public void ResetActiveMusic() => ReturnNow();
}

public sealed class PaintBallInputManager : StreamProjectileInput
{
    /// <summary>
    /// Another name for the inherited animator slot, so setting either one sets both.
    /// </summary>
    public Engine.Animation.Animator? PlayerArmAnimator { get => PlayerAnimator; set => PlayerAnimator = value; }
    public void ShootPaintBall() => Fire();
    public void StopShootingPaintBall() => Stop();
}

public sealed class PaintBallAnimHelper : ProjectileArmRelay
{
    /// <summary>Shots so far; each takes the next colour.</summary>
    public int PaintBallColorIndex;

    public Transform? PaintBallStartPos { get => StartPos; set => StartPos = value; }
    public PaintBallInputManager? paintBallInputManager { get => Input as PaintBallInputManager; set => Input = value; }
    public PaintBallToShootManager? paintBallToShootManager { get => Pool as PaintBallToShootManager; set => Pool = value; }
    public void ShootPaintBall() => Release();
    public void IdlePaintBall() { }
    protected override void AfterHandOut() => PaintBallColorIndex++;
}

public sealed class PaintBallToShootManager : ProjectilePoolManager
{
    public int MaxPaintBallToShootUsePoolSize { get => Pool.Size; set => Pool.Size = value; }
    public List<Entity> PaintBallsToShootUsePool => Pool.Items;
    public int PaintBallsToShootUsePoolIndex { get => Pool.Index; set => Pool.Index = value; }
    public void ResetFullPool() => ReturnAll();
}

public sealed class PaintBallDetector : ColourShotDetector
{
    public Entity? PaintBallImpactBase;
    public List<Entity> PaintBallColors = new();
    public List<Entity> PaintBallImpactColors = new();

    /// <summary>
    /// Sets only the return delay; the launch force keeps its inherited default, unlike the music
    /// note, which sets both.
    /// </summary>
    public PaintBallDetector() => ReturnDelay = 3f;

    public Transform? PaintBallGfxObject { get => Gfx; set => Gfx = value; }
    public List<Entity> TrailEffects => Trails;
    public float DeActiveDelay { get => ReturnDelay; set => ReturnDelay = value; }
    public float IniMoveMoveForce { get => LaunchForce; set => LaunchForce = value; }
    public PaintBallAnimHelper? paintBallAnimHelper => Relay as PaintBallAnimHelper;

    protected override Entity? ImpactBase => PaintBallImpactBase;
    protected override List<Entity> ModelColours => PaintBallColors;
    protected override List<Entity> ImpactColours => PaintBallImpactColors;
    /// <summary>
    /// Read at launch to pick the colour; a detector without a paint ball relay shows the first
    /// one.
    /// </summary>
    protected override int ColourIndex => (Relay as PaintBallAnimHelper)?.PaintBallColorIndex ?? 0;
    protected override string ReturnCall => nameof(DeActive);

    public void SetupPaintBallData(PaintBallAnimHelper relay) => Setup(relay);
    public void DeActive() => Return();
    public void ResetActivePaintBall() => ReturnNow();
}
