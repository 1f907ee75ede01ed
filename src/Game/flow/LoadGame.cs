using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Flow;

/// <summary>
/// The loading scene's splash. From its first frame (unscaled seconds): the black screen fades out over
/// 1 s and the bag icon pulses for ever; at 1 s the cover slides off the loading bar over 3 s; at 4 s
/// the black screen fades back in over 1 s; at 5 s the game scene starts loading, and its progress is
/// logged, and shown on the bar, on every frame until the load is done.
/// <para>The bar shows the real work: the level templates are built one a frame from 1 s, as the cover
/// uncovers the bar, and fill its first nine tenths; the scene switch at 5 s fills the rest.</para>
/// </summary>
public class LoadGame : Behaviour
{
    public const string GameSceneName = "3DPlaceholder";

    /// <summary>Covers the loading bar; at local (0, 0, 0) it is out of the way.</summary>
    public Node? loading_bar_hider;

    /// <summary>Full-screen image used for the fades.</summary>
    public Image? blackScreen;

    /// <summary>The pulsing icon.</summary>
    public Node? bag;

    /// <summary>The bar's fill, widened with the load's progress up to <see cref="barWidth"/>.</summary>
    public RectTransform? progressFill;

    public float barWidth = 400f;

    /// <summary>Work done before the scene switch, a step per frame, counted in the progress (the map templates).</summary>
    public IReadOnlyList<Action>? preload;

    /// <summary>The progress last shown, 0 … 1.</summary>
    public float Progress { get; private set; }

    protected override void OnStart()
    {
        if (EngineObject.Exists(blackScreen)) World.Tweens.Fade(blackScreen!, 0f, 1f);
        if (EngineObject.Exists(bag))
        {
            World.Tweens.Sequence(bag)
                .Append(World.Tweens.PunchScale(bag!, new Vector3(0.1f), 0.5f, vibrato: 0, elasticity: 0f))
                .Append(World.Tweens.Scale(bag!, new Vector3(1.5f), 0.5f))
                .SetLoops(-1, LoopType.Restart);
        }
        Schedule(LoadPrep, 1f);
    }

    public void LoadPrep()
    {
        StartRoutine(Prepare());
        if (EngineObject.Exists(loading_bar_hider)) World.Tweens.LocalMove(loading_bar_hider!, Vector3.Zero, 3f);
        Schedule(() =>
        {
            if (EngineObject.Exists(blackScreen)) World.Tweens.Fade(blackScreen!, 1f, 1f);
        }, 3f);
        Schedule(() => LoadGameScene(GameSceneName), 4f);
    }

    public void LoadGameScene(string sceneName) => StartRoutine(LoadAsynch(sceneName));

    /// <summary>The preparation steps done so far.</summary>
    private int prepared;

    /// <summary>Runs the preparation steps, one a frame; they count for the first nine tenths of the bar.</summary>
    private IEnumerator Prepare()
    {
        var steps = preload?.Count ?? 0;
        while (prepared < steps)
        {
            preload![prepared]();
            prepared++;
            Show(0.9f * prepared / steps);
            yield return null;
        }
    }

    public IEnumerator LoadAsynch(string sceneName)
    {
        var steps = preload?.Count ?? 0;
        // A splash that skipped its preparation (or a slow one) finishes it before the switch.
        while (prepared < steps)
        {
            preload![prepared]();
            prepared++;
            Show(0.9f * prepared / steps);
            yield return null;
        }
        var load = World.Scenes.LoadAsync(sceneName);
        while (!load.IsDone)
        {
            Show(steps == 0 ? load.Progress : 0.9f + 0.1f * load.Progress);
            yield return null;
        }
    }

    private void Show(float progress)
    {
        Progress = progress;
        Log.Debug("Loading: " + progress.ToString(CultureInfo.InvariantCulture));
        if (EngineObject.Exists(progressFill)) progressFill!.SizeDelta = progressFill.SizeDelta with { X = barWidth * progress };
    }
}
