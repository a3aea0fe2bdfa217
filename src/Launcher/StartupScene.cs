using System.Drawing;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Effects;
using Engine.Platform;
using Engine.Drawing;
using Engine.Scene;
using Engine.Widgets;
using Launcher.Drawing;
using Image = Engine.Widgets.Image;

namespace Launcher;

/// <summary>
/// The start-up scene: the object "GameApp", the update screen with its widgets, laid out for one window size,
/// and the cursor object.
/// The launcher and the tests build the same scene, windowed or headless.
/// </summary>
/// <remarks>
/// The widget tree is made first and the screen's component last, then its scene values are set and the box's
/// buttons bound to <see cref="UpdateUILogic.OnClickOk"/> and <see cref="UpdateUILogic.OnClickCancle"/>: the
/// screen's creation handler needs "GameApp" and its own object; the widgets are first used in its first frame.
/// Draw order: background, splash, bar with percentage, tip line, message box (hidden at load).
/// </remarks>
public sealed class StartupScene
{
    public static readonly ColorF BackgroundColor = new(0.07f, 0.09f, 0.14f, 1);
    public static readonly ColorF SplashColor = new(0.11f, 0.15f, 0.25f, 1);
    public static readonly ColorF BarFillColor = new(0.20f, 0.72f, 0.36f, 1);
    public static readonly ColorF BarTrackColor = new(0.24f, 0.26f, 0.32f, 1);
    public static readonly ColorF BoxColor = new(0.94f, 0.95f, 0.97f, 1);
    public static readonly ColorF BoxBorderColor = new(0.30f, 0.50f, 0.80f, 1);
    public static readonly ColorF TextColor = new(0.93f, 0.94f, 0.96f, 1);
    public static readonly ColorF BoxTextColor = new(0.12f, 0.13f, 0.16f, 1);
    public static readonly ColorF CancelColor = new(0.55f, 0.58f, 0.64f, 1);
    public static readonly ColorF OkColor = new(0.22f, 0.50f, 0.86f, 1);

    private StartupScene() { }

    public SceneObject GameApp { get; private set; } = null!;
    /// <summary>The update screen's object: the screen component and, after its creation, the queue and the language manager.</summary>
    public SceneObject Screen { get; private set; } = null!;
    public UpdateUILogic Logic { get; private set; } = null!;
    public Image Background { get; private set; } = null!;
    public Image Splash { get; private set; } = null!;
    public FilledImage ProgressBar { get; private set; } = null!;
    public Label ProgressText { get; private set; } = null!;
    public Label TipsText { get; private set; } = null!;
    public SceneObject MessageBox { get; private set; } = null!;
    public Panel MessageBoxPanel { get; private set; } = null!;
    public Label MessageTitle { get; private set; } = null!;
    public Label MessageBody { get; private set; } = null!;
    public Button CancelButton { get; private set; } = null!;
    public Label CancelCaption { get; private set; } = null!;
    public Button OkButton { get; private set; } = null!;
    public Label OkCaption { get; private set; } = null!;
    /// <summary>The camera object with the custom cursor and its children "Mouse_Trail" and "Mouse_Click".</summary>
    public SceneObject CursorObject { get; private set; } = null!;

    /// <summary>Where the widgets go in a window of the given size (screen pixels, y down).</summary>
    public sealed record Layout(RectangleF Bar, RectangleF Percent, RectangleF Tips, RectangleF Box, RectangleF Title,
        RectangleF Body, RectangleF Cancel, RectangleF Ok)
    {
        /// <summary>Box parts are relative to the box.</summary>
        public static Layout For(int width, int height)
        {
            float w = width, h = height;
            float barX = MathF.Round(w * 0.1f), barY = MathF.Round(h * 0.84f), barW = MathF.Round(w * 0.72f), barH = 24;
            float boxW = MathF.Min(600, w - 40), boxH = MathF.Min(320, h - 40);
            float boxX = MathF.Round((w - boxW) / 2), boxY = MathF.Round((h - boxH) / 2 - h * 0.06f);
            float buttonW = 180, buttonH = 52, buttonY = boxH - buttonH - 24;
            return new Layout(
                Bar: new(barX, barY, barW, barH),
                Percent: new(barX + barW + 16, barY - 4, w * 0.08f + 40, barH + 8),
                Tips: new(barX, barY - 52, barW, 40),
                Box: new(boxX, boxY, boxW, boxH),
                Title: new(0, 14, boxW, 44),
                Body: new(30, 66, boxW - 60, boxH - 66 - 96),
                Cancel: new(boxW / 2 - buttonW - 30, buttonY, buttonW, buttonH),
                Ok: new(boxW / 2 + 30, buttonY, buttonW, buttonH));
        }
    }

    public static StartupScene Build(GameHost host, int width, int height, bool openUpdate = true)
    {
        var s = new StartupScene();
        var l = Layout.For(width, height);
        var full = new RectangleF(0, 0, width, height);
        s.GameApp = new SceneObject(host, "GameApp");
        s.Screen = new SceneObject(host, "UpdateUI");

        s.Background = Add<Image>(host, s.Screen, "Background", full, BackgroundColor);
        s.Splash = Add<Image>(host, s.Screen, "SplashBg", full, SplashColor);

        s.ProgressBar = Add<FilledImage>(host, s.Screen, "ProgressBar", l.Bar, BarFillColor);
        s.ProgressBar.TrackColor = BarTrackColor;
        s.ProgressText = AddLabel(host, s.Screen, "ProgressText", l.Percent, 22, TextAlign.Left, TextColor);
        s.ProgressText.Text = "0%";
        s.TipsText = AddLabel(host, s.Screen, "TipsText", l.Tips, 22, TextAlign.Center, TextColor);

        s.MessageBoxPanel = Add<Panel>(host, s.Screen, "MessageBox", l.Box, BoxColor);
        s.MessageBoxPanel.BorderColor = BoxBorderColor;
        s.MessageBox = s.MessageBoxPanel.SceneObject;
        s.MessageTitle = AddLabel(host, s.MessageBox, "Title", l.Title, 28, TextAlign.Center, BoxTextColor);
        s.MessageBody = AddLabel(host, s.MessageBox, "Body", l.Body, 22, TextAlign.Center, BoxTextColor);
        s.CancelButton = Add<Button>(host, s.MessageBox, "CancelButton", l.Cancel, CancelColor);
        var caption = new RectangleF(0, 0, l.Cancel.Width, l.Cancel.Height);
        s.CancelCaption = AddLabel(host, s.CancelButton.SceneObject, "Caption", caption, 22, TextAlign.Center, ColorF.White);
        s.OkButton = Add<Button>(host, s.MessageBox, "OkButton", l.Ok, OkColor);
        s.OkCaption = AddLabel(host, s.OkButton.SceneObject, "Caption", caption, 22, TextAlign.Center, ColorF.White);
        s.MessageBox.SetActive(false);

        var logic = s.Screen.AddComponent<UpdateUILogic>();
        logic.m_bOpenUpdate = openUpdate;
        logic.m_ProgressSlider = s.ProgressBar;
        logic.m_LblProgress = s.ProgressText;
        logic.m_LblTips = s.TipsText;
        logic.m_MessageBox = s.MessageBox;
        logic.m_lblMessageTips = s.MessageBody;
        logic.m_lblMessageTitle = s.MessageTitle;
        logic.m_lblMessageCancleBtn = s.CancelCaption;
        logic.m_lblMessageConfirmBtn = s.OkCaption;
        logic.m_SplashBg = s.Splash;
        s.OkButton.Click += logic.OnClickOk;
        s.CancelButton.Click += logic.OnClickCancle;
        s.Logic = logic;
        s.AddCursor(host);
        return s;
    }

    /// <summary>
    /// The message box alone on the background, showing <paramref name="text"/>, for a launcher that does not start
    /// up: none of the system's components is made, so nothing is read or written. Its one button, OK, quits.
    /// </summary>
    public static StartupScene BuildNotice(GameHost host, int width, int height, string text)
    {
        var s = new StartupScene();
        var l = Layout.For(width, height);
        s.Screen = new SceneObject(host, "Notice");
        s.Background = Add<Image>(host, s.Screen, "Background", new RectangleF(0, 0, width, height), BackgroundColor);
        s.MessageBoxPanel = Add<Panel>(host, s.Screen, "MessageBox", l.Box, BoxColor);
        s.MessageBoxPanel.BorderColor = BoxBorderColor;
        s.MessageBox = s.MessageBoxPanel.SceneObject;
        s.MessageBody = AddLabel(host, s.MessageBox, "Body", l.Body, 22, TextAlign.Center, BoxTextColor);
        s.MessageBody.Text = text;
        var caption = new RectangleF(0, 0, l.Ok.Width, l.Ok.Height);
        var ok = l.Ok with { X = (l.Box.Width - l.Ok.Width) / 2 };
        s.OkButton = Add<Button>(host, s.MessageBox, "OkButton", ok, OkColor);
        s.OkCaption = AddLabel(host, s.OkButton.SceneObject, "Caption", caption, 22, TextAlign.Center, ColorF.White);
        s.OkCaption.Text = "OK";
        s.OkButton.Click += App.Quit;
        return s;
    }

    /// <summary>
    /// The cursor object: a camera at the world origin carrying the custom cursor, with the trail and the click
    /// effect as its children. The cursor image is registered first: the cursor component loads it at creation.
    /// </summary>
    private void AddCursor(GameHost host)
    {
        if (BuiltinResources.Load(MouseManager.CursorResourcePath) == null)
            BuiltinResources.Register(MouseManager.CursorResourcePath, CursorImage.Create());
        CursorObject = new SceneObject(host, "MouseCursor");
        CursorObject.AddComponent<Camera>();
        new SceneObject(host, MouseManager.TrailName, CursorObject).AddComponent<TrailEffect>();
        new SceneObject(host, MouseManager.ClickName, CursorObject).AddComponent<ClickEffect>();
        CursorObject.AddComponent<MouseManager>();
    }

    private static T Add<T>(GameHost host, SceneObject parent, string name, RectangleF rect, ColorF color)
        where T : Widget, new()
    {
        var o = new SceneObject(host, name, parent) { LocalPosition = new Vector3(rect.X, rect.Y, 0) };
        var widget = o.AddComponent<T>();
        widget.Size = new Vector2(rect.Width, rect.Height);
        widget.Color = color;
        return widget;
    }

    private static Label AddLabel(GameHost host, SceneObject parent, string name, RectangleF rect, float fontSize, TextAlign align, ColorF color)
    {
        var label = Add<Label>(host, parent, name, rect, color);
        label.FontSize = fontSize;
        label.Alignment = align;
        return label;
    }
}
