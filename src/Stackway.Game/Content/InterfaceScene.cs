using System.Numerics;
using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;
using Stackway.Game.Content.Animations;
using Stackway.Game.Content.Templates;
using Stackway.Game.Flow;
using Stackway.Game.Ui;

namespace Stackway.Game.Content;

/// <summary>
/// Builds the game's interface on a canvas of its own, drawn over (and hit before) every other
/// canvas: the level progress bar, the gem counter, the level caption and the hold-to-start
/// hint, the multiplier text, the three result screens with their buttons, the host of the
/// flying gems, the pause button and the pause panel with the controls, the sound-off badge and the frame-time
/// graph. Units are those of the 1080 × 1920 reference canvas (y up); elements anchored to an
/// edge keep to it on wider or taller windows. Fills the registry's interface fields and the
/// level caption of the tracker.
/// </summary>
public static class InterfaceScene
{
    /// <summary>Names of the elements, so tools and tests can find them.</summary>
    public const string CanvasName = "Interface", PauseName = "PausePanel", GraphName = "FrameGraph", MuteName = "SoundOff", PauseButtonName = "PauseButton";

    /// <summary>Sort order of the interface canvas: above a playing surface on the default canvas.</summary>
    public const int SortOrder = 10;

    /// <summary>Anchored y of the frame-time graph's top edge from the top edge of the screen: under the level caption.</summary>
    public const float GraphY = -430f;

    /// <summary>Anchored y of the multiplier text from the centre of the screen.</summary>
    public const float MultiplierY = -110f;

    /// <summary>Anchored y of the level caption at rest, from the top edge.</summary>
    public const float CaptionY = -330f;

    /// <summary>Anchored y of the hold-to-start hint's centre from the bottom edge.</summary>
    public const float HintY = 250f;

    /// <summary>Scale of the gem counter on the screen (its rectangle keeps the counter's own widths).</summary>
    public const float CounterScale = 0.5f;

    // Colours of the interface.
    private static readonly Color Ink = Color.FromHex("#1E2A44");
    private static readonly Color Outline = new(0.08f, 0.11f, 0.22f, 0.9f);
    private static readonly Color Shade = new(0.05f, 0.07f, 0.16f, 0.45f);
    private static readonly Color Green = Color.FromHex("#34C96A");
    private static readonly Color Orange = Color.FromHex("#FF8B2C");
    private static readonly Color Blue = Color.FromHex("#3D8BFF");
    private static readonly Color Red = Color.FromHex("#E8505B");
    private static readonly Color Gold = Color.FromHex("#FFC83D");
    private static readonly Color Cream = Color.FromHex("#FFF7E0");
    private static readonly Color Pill = Color.FromHex("#27314F");

    /// <summary>Everything the interface builder made, for the scene builder and for tests.</summary>
    public sealed class Parts
    {
        public required Canvas canvas;
        public required CollectibleCounter counter;
        public required FlyingGems flyingGems;
        public required LevelProgressBar progressBar;
        public required PauseMenu pauseMenu;
        public required ResultScreen lost, won, partial;
    }

    public static Parts Build(Scene scene, SceneContainer container, LevelTracker tracker, SceneValues.FlyingGemsValues gemValues)
    {
        var root = scene.CreateObject(CanvasName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var gemPicture = UiTemplates.GemPicture(96);

        // The flying gems are drawn beneath the result screens, so the stream of gems never
        // covers a screen's texts on its way from the multiplier text to the counter.
        var host = Element(scene, root.Transform, "FlyingGems");
        host.StretchToParent();

        var lost = ResultScreenOf(scene, root, "GameOverScreen", RunResult.Lost, gemPicture);
        var won = ResultScreenOf(scene, root, "WinningScreen", RunResult.Won, gemPicture);
        var partial = ResultScreenOf(scene, root, "PartialWinScreen", RunResult.PartiallyWon, gemPicture);
        container.gameOverScreen = lost.GetComponent<GameOverScreen>()!;
        container.winningScreen = won.GetComponent<GameOverScreen>()!;
        container.partialWinScreen = partial.GetComponent<GameOverScreen>()!;
        container.nextLevelButtons = [won.buttons[0], partial.buttons[0]];

        var bar = ProgressBar(scene, root);
        var (counter, counterIcon) = Counter(scene, root, gemValues.minDigitCount, gemPicture);
        container.gemCounter = counter;
        tracker.levelText = Caption(scene, root);
        container.levelCounter = tracker.levelText.GameObject.AddComponent<FrontLevelUI>();
        container.holdToStartText = HoldToStart(scene, root);
        container.multiplierText = MultiplierText(scene, root);

        var gems = host.GameObject.AddComponent<FlyingGems>();
        gems.destTransform = counterIcon;
        gems.startPos = gemValues.startPos;
        gems.maxRangeFromStartPos = gemValues.maxRangeFromStartPos;
        gems.scale = gemValues.scale;
        gems.spawnTimePerGem = gemValues.spawnTimePerGem;
        gems.flyingTime = gemValues.flyingTime;
        gems.alphaCurve = gemValues.alphaCurve;

        var menu = root.AddComponent<PauseMenu>();
        menu.pauseButton = PauseButton(scene, root, menu);
        menu.muteBadge = MuteBadge(scene, root);
        menu.panel = PausePanel(scene, root, menu);
        menu.graph = FrameGraph(scene, root);
        menu.resultScreens = [lost, won, partial];

        return new Parts
        {
            canvas = canvas,
            counter = counter,
            flyingGems = gems,
            progressBar = bar,
            pauseMenu = menu,
            lost = lost,
            won = won,
            partial = partial,
        };
    }

    // ---- the elements --------------------------------------------------------------------

    /// <summary>
    /// The gem counter at the top right, below the progress bar: a dark pill 150 high whose width
    /// the counter sets (85 per digit plus 360), the gem icon (where flying gems land) at its
    /// left and the count right of it, all at half size on the screen.
    /// </summary>
    private static (CollectibleCounter Counter, RectTransform Icon) Counter(Scene scene, GameObject root, int minDigitCount, Texture gemPicture)
    {
        var holder = Element(scene, root.Transform, "CounterHolder");
        Anchor(holder, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-28f, -222f), Vector2.Zero);
        holder.Transform.LocalScale = new Vector3(CounterScale);

        var rect = Element(scene, holder.Transform, "GemCounter");
        Anchor(rect, new Vector2(1f, 1f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(615f, 150f));
        var pill = Img(rect.GameObject, Shade, ImageShape.RoundedRectangle, 75f);
        pill.RaycastTarget = false;
        var anim = rect.GameObject.AddComponent<Animator>();
        anim.Controller = InterfaceAnimations.Counter();

        var text = GemLine(scene, rect.Transform, gemPicture, 100f, "Count", 230f, 85f, "000", out var icon);

        var counter = rect.GameObject.AddComponent<CollectibleCounter>();
        counter.rectTransform = rect;
        counter.anim = anim;
        counter.text = text;
        counter.minDigitCount = minDigitCount;
        return (counter, icon);
    }

    /// <summary>The level progress bar at the top centre: this level's number in a disc, the bar, the next level's number.</summary>
    private static LevelProgressBar ProgressBar(Scene scene, GameObject root)
    {
        var bar = Element(scene, root.Transform, "LevelProgress");
        Anchor(bar, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(640f, 110f));

        var track = Element(scene, bar.Transform, "Track");
        Anchor(track, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 40f));
        Img(track.GameObject, Shade, ImageShape.RoundedRectangle, 20f).RaycastTarget = false;
        var fill = Element(scene, track.Transform, "Fill");
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.Pivot = new Vector2(0f, 0.5f);
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        Img(fill.GameObject, Gold, ImageShape.RoundedRectangle, 20f).RaycastTarget = false;

        Text Disc(string name, float x, Color colour)
        {
            var disc = Element(scene, bar.Transform, name);
            Anchor(disc, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(110f, 110f));
            Img(disc.GameObject, colour, ImageShape.Circle, 0f).RaycastTarget = false;
            var number = Element(scene, disc.Transform, "Number");
            number.StretchToParent();
            return Label(number.GameObject, "1", 54f, Color.White);
        }

        var progress = bar.GameObject.AddComponent<LevelProgressBar>();
        progress.fill = fill;
        progress.thisLevelText = Disc("ThisLevel", -270f, Green);
        progress.nextLevelText = Disc("NextLevel", 270f, Shade.WithAlpha(0.7f));
        return progress;
    }

    /// <summary>The level caption ("Level 1") below the progress bar; drops in at every load and leaves upwards when the run starts.</summary>
    private static Text Caption(Scene scene, GameObject root)
    {
        var rt = Element(scene, root.Transform, "LevelCaption");
        Anchor(rt, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, CaptionY), new Vector2(860f, 150f));
        var text = Label(rt.GameObject, "Level 1", 104f, Color.White);
        text.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        var anim = rt.GameObject.AddComponent<Animator>();
        anim.Controller = InterfaceAnimations.LevelCaption(CaptionY);
        return text;
    }

    /// <summary>
    /// The hint in the lower fifth, under the front dude's shoes: "Hold to start" over a translucent track along which a
    /// finger disc slides from side to side, with arrows at both ends: press anywhere, hold and
    /// drag to steer.
    /// </summary>
    private static FrontLevelUI HoldToStart(Scene scene, GameObject root)
    {
        var hint = Element(scene, root.Transform, "HoldToStart");
        Anchor(hint, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, HintY), new Vector2(760f, 300f));

        var label = Element(scene, hint.Transform, InterfaceAnimations.HintLabel);
        Anchor(label, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(760f, 110f));
        Label(label.GameObject, "Hold to start", 74f, Color.White);

        var track = Element(scene, hint.Transform, "Track");
        Anchor(track, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(520f, 26f));
        Img(track.GameObject, Color.White.WithAlpha(0.35f), ImageShape.RoundedRectangle, 13f).RaycastTarget = false;
        foreach (var (name, text, x) in new[] { ("Left", "<", -310f), ("Right", ">", 310f) })
        {
            var arrow = Element(scene, track.Transform, name);
            Anchor(arrow, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(80f, 80f));
            Label(arrow.GameObject, text, 56f, Color.White);
        }
        var finger = Element(scene, track.Transform, "Finger");
        Anchor(finger, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104f, 104f));
        Img(finger.GameObject, Color.White.WithAlpha(0.95f), ImageShape.Circle, 0f).RaycastTarget = false;
        var dot = Element(scene, finger.Transform, "Tip");
        Anchor(dot, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52f, 52f));
        Img(dot.GameObject, Blue, ImageShape.Circle, 0f).RaycastTarget = false;

        var anim = hint.GameObject.AddComponent<Animator>();
        anim.Controller = InterfaceAnimations.HoldToStart();
        return hint.GameObject.AddComponent<FrontLevelUI>();
    }

    /// <summary>
    /// The multiplier text ("3x") in the middle of the screen, where the flying gems burst out,
    /// low enough that its swell as it fades (to 140 %) stays between a result screen's detail
    /// line and its main button; hidden until a multiplication shows it.
    /// </summary>
    private static GameObject MultiplierText(Scene scene, GameObject root)
    {
        var rt = Element(scene, root.Transform, "MultiplierText");
        Anchor(rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, MultiplierY), new Vector2(640f, 280f));
        var text = Label(rt.GameObject, "1x", 210f, Gold);
        text.OutlineWidth = 0.09f;
        text.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        var anim = rt.GameObject.AddComponent<Animator>();
        anim.Controller = InterfaceAnimations.MultiplierText();
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>
    /// A result screen over a dimming overlay that takes every press (on the won screen a light
    /// one that comes in after a short wait, so the celebration stays in view): a coloured banner with
    /// the title and a subtitle, the level's gem result in a pill with a gem, a detail line,
    /// and the buttons (a big main button with its key under it, and on the won and partial
    /// screens a smaller replay button). Hidden until its end of the run.
    /// </summary>
    private static ResultScreen ResultScreenOf(Scene scene, GameObject root, string name, RunResult result, Texture gemPicture)
    {
        var rt = Element(scene, root.Transform, name);
        rt.StretchToParent();
        Img(rt.GameObject, Color.FromHex("#0A1024").WithAlpha(InterfaceAnimations.OverlayAlpha), ImageShape.Rectangle, 0f);

        (string title, Color banner) = result switch
        {
            RunResult.Lost => ("Oh no!", Red),
            RunResult.Won => ("Awesome!", Green),
            _ => ("Good run!", Orange),
        };
        var bannerRt = Element(scene, rt.Transform, InterfaceAnimations.Banner);
        Anchor(bannerRt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 555f), new Vector2(940f, 270f));
        Img(bannerRt.GameObject, banner, ImageShape.RoundedRectangle, 60f).RaycastTarget = false;
        var titleRt = Element(scene, bannerRt.Transform, "Title");
        Anchor(titleRt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 38f), new Vector2(900f, 150f));
        var titleText = Label(titleRt.GameObject, title, 120f, Color.White);
        titleText.OutlineWidth = 0.08f;
        var subRt = Element(scene, bannerRt.Transform, "Subtitle");
        Anchor(subRt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -80f), new Vector2(900f, 80f));
        var subtitle = Label(subRt.GameObject, "", 50f, Cream);

        var gemsRt = Element(scene, rt.Transform, InterfaceAnimations.Gems);
        Anchor(gemsRt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 330f), new Vector2(560f, 170f));
        // Opaque, so nothing of the road shows between the gem and the number.
        Img(gemsRt.GameObject, Pill, ImageShape.RoundedRectangle, 85f).RaycastTarget = false;
        var amount = GemLine(scene, gemsRt.Transform, gemPicture, 105f, "Amount", 200f, 80f, "+0", out _);

        var detailRt = Element(scene, rt.Transform, InterfaceAnimations.Detail);
        Anchor(detailRt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 205f), new Vector2(900f, 80f));
        var detail = Label(detailRt.GameObject, "", 54f, Color.White);

        var buttonsRt = Element(scene, rt.Transform, InterfaceAnimations.Buttons);
        Anchor(buttonsRt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -500f), new Vector2(800f, 520f));
        var screen = rt.GameObject.AddComponent<ResultScreen>();
        screen.result = result;
        screen.gemsText = amount;
        screen.detailText = detail;
        screen.subtitleText = subtitle;
        screen.buttonsHolder = buttonsRt.Transform;
        if (result == RunResult.Lost)
        {
            var retry = Button(scene, buttonsRt.Transform, "TryAgain", "Try again", Orange, new Vector2(0f, 90f), new Vector2(680f, 190f), 84f);
            retry.task.Add(() => GameFlow.instance.RestartGame(false));
            screen.buttons.Add(retry);
            screen.keyHint = KeyHint(scene, buttonsRt.Transform, new Vector2(0f, -40f));
        }
        else
        {
            var next = Button(scene, buttonsRt.Transform, "NextLevel", "Next level", Green, new Vector2(0f, 90f), new Vector2(680f, 190f), 84f);
            next.task.Add(() => GameFlow.instance.RestartGame(true));
            var replay = Button(scene, buttonsRt.Transform, "Replay", "Replay", Color.White.WithAlpha(0.92f), new Vector2(0f, -150f), new Vector2(420f, 124f), 60f);
            replay.GetComponentInChildren<Text>(includeInactive: true)!.Color = Ink;
            replay.GetComponentInChildren<Text>(includeInactive: true)!.OutlineColor = Color.Clear;
            replay.task.Add(() => GameFlow.instance.RestartGame(false));
            screen.buttons.Add(next);
            screen.buttons.Add(replay);
            screen.keyHint = KeyHint(scene, buttonsRt.Transform, new Vector2(0f, -40f));
        }

        rt.GameObject.AddComponent<GameOverScreen>();
        var anim = rt.GameObject.AddComponent<Animator>();
        anim.Controller = result == RunResult.Won
            ? InterfaceAnimations.ResultScreen(InterfaceAnimations.WonOverlayAlpha, InterfaceAnimations.WonInDelay)
            : InterfaceAnimations.ResultScreen();
        rt.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>The "or press Enter" line: white with a dark outline on a dark pill, so it reads on the pale finish platform as on the road.</summary>
    private static RectTransform KeyHint(Scene scene, Transform parent, Vector2 at)
    {
        var hint = Element(scene, parent, "KeyHint");
        Anchor(hint, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(420f, 60f));
        Img(hint.GameObject, Shade.WithAlpha(0.8f), ImageShape.RoundedRectangle, 30f).RaycastTarget = false;
        var label = Element(scene, hint.Transform, "Label");
        label.StretchToParent();
        var text = Label(label.GameObject, PauseMenu.DesktopHint, 38f, Color.White);
        text.OutlineWidth = 0.1f;
        return hint;
    }

    /// <summary>A big rounded button with a soft shadow under it and a label; its shadow is a sibling, so pressing shrinks only the button.</summary>
    private static ButtonField Button(Scene scene, Transform parent, string name, string label, Color colour, Vector2 at, Vector2 size, float fontSize)
    {
        var shadow = Element(scene, parent, name + "Shadow");
        Anchor(shadow, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at + new Vector2(0f, -12f), size);
        Img(shadow.GameObject, new Color(0f, 0f, 0f, 0.28f), ImageShape.RoundedRectangle, size.Y * 0.5f).RaycastTarget = false;

        var rt = Element(scene, parent, name);
        Anchor(rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, size);
        Img(rt.GameObject, colour, ImageShape.RoundedRectangle, size.Y * 0.5f);
        var textRt = Element(scene, rt.Transform, "Label");
        textRt.StretchToParent();
        Label(textRt.GameObject, label, fontSize, Color.White);
        return rt.GameObject.AddComponent<ButtonField>();
    }

    /// <summary>
    /// The pause panel: a card with the title, resume, restart, the sound switch and quit, and
    /// the controls of the device used last in two columns centred under them (the pause menu
    /// writes and centres them); inactive until a pause.
    /// </summary>
    private static GameObject PausePanel(Scene scene, GameObject root, PauseMenu menu)
    {
        var rt = Element(scene, root.Transform, PauseName);
        rt.StretchToParent();
        Img(rt.GameObject, Color.FromHex("#0A1024").WithAlpha(InterfaceAnimations.OverlayAlpha), ImageShape.Rectangle, 0f);

        var card = Element(scene, rt.Transform, InterfaceAnimations.Card);
        Anchor(card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(900f, 1320f));
        Img(card.GameObject, Color.FromHex("#F6F8FF"), ImageShape.RoundedRectangle, 64f).RaycastTarget = false;

        var title = Element(scene, card.Transform, "Title");
        Anchor(title, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(800f, 150f));
        var titleText = Label(title.GameObject, "Paused", 110f, Ink);
        titleText.OutlineColor = Color.Clear;

        var resume = Button(scene, card.Transform, "Resume", "Resume", Green, new Vector2(0f, 375f), new Vector2(620f, 150f), 76f);
        resume.task.Add(menu.Resume);
        var restart = Button(scene, card.Transform, "Restart", "Restart level", Blue, new Vector2(0f, 220f), new Vector2(620f, 120f), 54f);
        restart.task.Add(menu.Restart);
        var sound = Button(scene, card.Transform, "Sound", PauseMenu.SoundOnLabel, Orange, new Vector2(-162f, 78f), new Vector2(296f, 120f), 44f);
        sound.task.Add(menu.ToggleMute);
        menu.soundLabel = sound.GetComponentInChildren<Text>(includeInactive: true);
        var quit = Button(scene, card.Transform, "Quit", "Quit", Red, new Vector2(162f, 78f), new Vector2(296f, 120f), 44f);
        quit.task.Add(menu.Quit);
        menu.pauseButtons = [resume, restart, sound, quit];

        var keyColumn = Element(scene, card.Transform, "Keys");
        Anchor(keyColumn, new Vector2(0.5f, 0f), new Vector2(1f, 0f), new Vector2(0f, 70f), new Vector2(300f, 540f));
        var keyText = Label(keyColumn.GameObject, PauseMenu.DesktopKeys, 32f, Ink);
        keyText.Alignment = TextAlignment.Right;
        keyText.OutlineColor = Color.Clear;
        var whatColumn = Element(scene, card.Transform, "KeyMeanings");
        Anchor(whatColumn, new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(0f, 70f), new Vector2(400f, 540f));
        var whatText = Label(whatColumn.GameObject, PauseMenu.DesktopMeanings, 32f, Ink.WithAlpha(0.7f));
        whatText.Alignment = TextAlignment.Left;
        whatText.OutlineColor = Color.Clear;
        menu.controlKeys = keyText;
        menu.controlMeanings = whatText;

        var anim = rt.GameObject.AddComponent<Animator>();
        anim.Controller = InterfaceAnimations.PausePanel();
        anim.UnscaledTime = true;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>
    /// The pause button at the top left, left of the level bar and above the sound-off badge:
    /// a dark disc with two bars; a click pauses, so a player with only a mouse reaches the
    /// panel's sound switch and quit.
    /// </summary>
    private static ButtonField PauseButton(Scene scene, GameObject root, PauseMenu menu)
    {
        var rt = Element(scene, root.Transform, PauseButtonName);
        Anchor(rt, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(34f, -40f), new Vector2(120f, 120f));
        Img(rt.GameObject, Shade, ImageShape.Circle, 0f);
        foreach (var (name, x) in new[] { ("BarLeft", -15f), ("BarRight", 15f) })
        {
            var bar = Element(scene, rt.Transform, name);
            Anchor(bar, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(18f, 54f));
            Img(bar.GameObject, Color.White, ImageShape.RoundedRectangle, 6f).RaycastTarget = false;
        }
        var button = rt.GameObject.AddComponent<ButtonField>();
        button.task.Add(menu.Pause);
        return button;
    }

    /// <summary>A small "Sound off" badge at the top left, shown while the sound is muted.</summary>
    private static GameObject MuteBadge(Scene scene, GameObject root)
    {
        var rt = Element(scene, root.Transform, MuteName);
        Anchor(rt, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(28f, -222f), new Vector2(340f, 76f));
        Img(rt.GameObject, Shade, ImageShape.RoundedRectangle, 38f).RaycastTarget = false;
        var label = Element(scene, rt.Transform, "Label");
        label.StretchToParent();
        var text = Label(label.GameObject, "Sound off (M)", 36f, Color.White);
        text.OutlineColor = Color.Clear;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>The frame-time graph at the left (0 to 50 ms), below the level caption and the sound-off badge; hidden until F3.</summary>
    private static Graph FrameGraph(Scene scene, GameObject root)
    {
        var obj = scene.Instantiate(UiTemplates.Graph(), root.Transform);
        obj.Name = GraphName;
        var rt = obj.GetComponent<RectTransform>()!;
        Anchor(rt, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(28f, GraphY), new Vector2(280f, 230f));
        var graph = obj.GetComponent<Graph>()!;
        graph.graphContainer.SizeDelta = new Vector2(220f, 160f);
        graph.graphContainer.AnchoredPosition = new Vector2(0f, -18f);
        var caption = Element(scene, rt.Transform, "Caption");
        Anchor(caption, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(260f, 40f));
        var text = Label(caption.GameObject, "frame ms (0-50)", 24f, Color.White);
        text.OutlineColor = Color.Clear;
        obj.SetActive(false);
        return graph;
    }

    // ---- small helpers -------------------------------------------------------------------

    /// <summary>
    /// A gem picture near the left end of <paramref name="pill"/> (its centre <paramref name="iconX"/>
    /// from that end) and a label named <paramref name="name"/> over the rest of the pill: the
    /// pill less <paramref name="labelInset"/> wide, shifted right by <paramref name="labelShift"/>.
    /// </summary>
    private static Text GemLine(Scene scene, Transform pill, Texture gemPicture, float iconX, string name, float labelInset, float labelShift, string value, out RectTransform icon)
    {
        icon = Element(scene, pill, "GemIcon");
        Anchor(icon, new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(iconX, 4f), new Vector2(150f, 150f));
        var iconImage = Img(icon.GameObject, Color.White, ImageShape.Gem, 0f);
        iconImage.Picture = gemPicture;
        iconImage.RaycastTarget = false;
        var label = Element(scene, pill, name);
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.One;
        label.SizeDelta = new Vector2(-labelInset, 0f);
        label.AnchoredPosition = new Vector2(labelShift, 0f);
        return Label(label.GameObject, value, 100f, Color.White);
    }

    private static RectTransform Element(Scene scene, Transform parent, string name) =>
        scene.CreateObject(name, parent).AddComponent<RectTransform>();

    /// <summary>Equal anchors at <paramref name="anchor"/>, the pivot, the anchored position and the size.</summary>
    private static void Anchor(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    private static Image Img(GameObject obj, Color colour, ImageShape shape, float radius)
    {
        var image = obj.AddComponent<Image>();
        image.Color = colour;
        image.Shape = shape;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A centred label with a dark outline.</summary>
    private static Text Label(GameObject obj, string value, float size, Color colour)
    {
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = colour;
        text.OutlineColor = Outline;
        text.OutlineWidth = 0.07f;
        return text;
    }
}
