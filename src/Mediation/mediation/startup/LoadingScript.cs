using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;

namespace TallowbrookMediation;

/// <summary>
/// Drives the splash loading bar: the progress moves towards 1 by a tenth of the frame time during start-up
/// and by the whole frame time once the start-up sequence is through. <see cref="Progress"/> can be read by a
/// bar of its own; <see cref="LoadingFillImage"/>, when set, is filled with it.
/// </summary>
public class LoadingScript : Component
{
    private static readonly WorldLocal<LoadingScript?> Instance_ = new();

    /// <summary>This world's loading component (the first one created).</summary>
    public static LoadingScript? Instance { get => Instance_.Value; internal set => Instance_.Value = value; }

    public Image? LoadingFillImage;
    public bool IsUsingLoading;

    /// <summary>The bar's progress, 0..1.</summary>
    public float Progress { get; private set; }

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        Progress = 0f;
        if (LoadingFillImage != null) LoadingFillImage.FillAmount = 0f;
    }

    protected override void Update()
    {
        if (Progress >= 1f) return;
        float step = SDKManager.AllSDKInitialized ? Time.DeltaTime : Time.DeltaTime / 10f;
        Progress = Math.Min(1f, Progress + step);
        if (LoadingFillImage != null) LoadingFillImage.FillAmount = Progress;
    }
}
