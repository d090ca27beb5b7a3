using System.Numerics;
using OvrinTemplate;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Engine.Tweening;
using Skyrail.Engine.UI;

namespace Skyrail.Game.Flow;

/// <summary>
/// Drives the screen-space UI: the menu, game, fail and success panels, the fades from and to black,
/// the level texts, the coin area, the success confetti and the kill images. Also switches any UI
/// element on or off by name or by object.
/// </summary>
public class UIManager : Behaviour
{
    public const string LevelTextPrefix = "Level ";

    public static UIManager? instance;

    /// <summary>Every UI element below this object, as collected when created (or when asked to rebuild).</summary>
    public List<RectTransform> childs = new();

    public GameObject? coinArea;

    /// <summary>Labels that show "Level " and the level number.</summary>
    public TextLabel[] levelTexts = [];

    /// <summary>The full-screen black cover used for the fades.</summary>
    public Image? fadeImage;

    /// <summary>Seconds of real time of one fade.</summary>
    public float fadeDuration = 0.5f;

    public Ease fadeEase = Ease.OutQuart;

    public GameObject? menuPanel;
    public GameObject? gamePanel;
    public string killedImagePoolerTag = "";
    public GameObject? failPanel;

    /// <summary>The fail panel's line saying what ended the run (empty when the run named no cause).</summary>
    public TextLabel? failCauseText;
    public GameObject? successPanel;
    public ParticleSystem? confetti;

    /// <summary>The line on the menu that tells the player their progress is not being saved; made when first needed.</summary>
    public TextLabel? noticeText;

    private readonly Func<Color> _getFadeColor;
    private readonly Action<Color> _setFadeColor;
    private readonly Action _showMenu;
    private readonly Action _restart;
    private readonly Action _next;
    private readonly Action _onSuccess;
    private readonly Action _onFail;

    static UIManager()
    {
        Host.AddResetHook(static () => instance = null);
    }

    public UIManager()
    {
        _getFadeColor = () => fadeImage!.color;
        _setFadeColor = c => fadeImage!.color = c;
        _showMenu = () =>
        {
            SceneManager.ReleaseCover(ref _cover);
            ShowPanel(menuPanel);
        };
        _restart = () => GameManager.instance!.RestartLevel();
        _next = () => GameManager.instance!.NextLevel();
        _onSuccess = Success;
        _onFail = Fail;
    }

    private int _cover = SceneManager.NoCover;

    /// <summary>The fade in progress, or the last one.</summary>
    public Tween FadeTween { get; private set; }

    protected override void OnCreate()
    {
        instance = this;
        // The scene is still loading, for the player, until the fade from black has shown the menu.
        _cover = SceneManager.HoldCover();
        CollectChilds(includeSelf: false);
    }

    protected override void OnStart()
    {
        SetLevelTexts();
        ShowSettingsNotice();
        if (fadeImage != null)
        {
            fadeImage.Alpha = 1f;
        }

        ShowPanel(menuPanel);
        HideAllPanel();
        DoFade(false).OnComplete(_showMenu);

        var game = GameManager.instance;
        if (game != null)
        {
            game.onGameFailed.AddListener(_onFail);
            game.onGameSuccess.AddListener(_onSuccess);
        }
    }

    public void StartGameButton()
    {
        GameManager.instance!.StartGame();
        ShowPanel(gamePanel);
        SetActive(coinArea, false);
    }

    public void RestartLevelButton() => DoFade(true).OnComplete(_restart);

    public void NextLevelButton() => DoFade(true).OnComplete(_next);

    /// <summary>Shows one kill image from its pool at the centre of its anchors.</summary>
    public void PlayKilledImage()
    {
        var pooler = PoolerHandler.GetPooler(killedImagePoolerTag);
        if (pooler == null)
        {
            return;
        }

        var image = pooler.GetObject(true);
        if (image == null)
        {
            return;
        }

        RectTransform.Of(image!).AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Switches the first listed UI element whose object is named <paramref name="name"/> on or off.</summary>
    public static void OpenClose(string name, bool status, bool updateChildsList = false)
    {
        var manager = instance;
        if (manager == null)
        {
            Log.Info("ui manager couldn't find = <color=green>" + name + "</color>");
            return;
        }

        if (updateChildsList)
        {
            manager.CollectChilds(includeSelf: true);
        }

        var childs = manager.childs;
        for (var i = 0; i < childs.Count; i++)
        {
            var element = childs[i];
            if (element != null && string.Equals(element.GameObject.Name, name, StringComparison.Ordinal))
            {
                element.GameObject.SetActive(status);
                return;
            }
        }

        Log.Info("ui manager couldn't find = <color=green>" + name + "</color>");
    }

    /// <summary>Switches the listed UI element whose object is <paramref name="uiObj"/> on or off.</summary>
    public static void OpenClose(GameObject? uiObj, bool status, bool updateChildsList = false)
    {
        var manager = instance;
        if (manager != null)
        {
            if (updateChildsList)
            {
                manager.CollectChilds(includeSelf: true);
            }

            var childs = manager.childs;
            for (var i = 0; i < childs.Count; i++)
            {
                var element = childs[i];
                if (element != null && uiObj != null && ReferenceEquals(element.GameObject, uiObj))
                {
                    uiObj.SetActive(status);
                    return;
                }
            }
        }

        var shown = uiObj == null ? "" : uiObj.Name + " (GameObject)";
        Log.Info("ui manager couldn't find = <color=green>" + shown + "</color>");
    }

    private void Success()
    {
        SetActive(coinArea, true);
        if (confetti != null)
        {
            confetti.Play();
        }

        ShowPanel(successPanel);
    }

    private void Fail()
    {
        if (failCauseText != null)
        {
            failCauseText.Text = GameManager.instance?.RunFailCause is { } cause ? cause.PanelText() : "";
        }

        ShowPanel(failPanel);
    }

    private void SetLevelTexts()
    {
        var text = LevelTextPrefix + GameManager.CurrentLevelCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < levelTexts.Length; i++)
        {
            if (levelTexts[i] != null)
            {
                levelTexts[i].Text = text;
            }
        }
    }

    /// <summary>Puts the settings store's notice, if it has one, on the menu; the store hands it out once.</summary>
    private void ShowSettingsNotice()
    {
        if (menuPanel == null || Settings.TakeNotice() is not { } notice)
        {
            return;
        }

        if (noticeText == null)
        {
            var go = new GameObject("Settings Notice");
            go.Transform.SetParent(menuPanel.Transform, false);
            var rect = RectTransform.Of(go);
            rect.SetAnchors(new Vector2(0.5f, 0f));
            rect.SizeDelta = new Vector2(1040f, 70f);
            rect.AnchoredPosition = new Vector2(0f, 760f);
            noticeText = go.AddComponent<TextLabel>();
            noticeText.fontSize = 34f;
            noticeText.color = new Color(1f, 0.85f, 0.45f, 1f);
            noticeText.alignment = Alignment.Center;
            noticeText.enableWordWrapping = false;
            noticeText.richText = false;
            noticeText.raycastTarget = false;
        }

        noticeText.Text = notice;
        noticeText.GameObject.SetActive(true);
    }

    protected override void OnDestroy() => SceneManager.ReleaseCover(ref _cover);

    private void ShowPanel(GameObject? panel)
    {
        HideAllPanel();
        SetActive(panel, true);
    }

    private void HideAllPanel()
    {
        SetActive(menuPanel, false);
        SetActive(gamePanel, false);
        SetActive(failPanel, false);
        SetActive(successPanel, false);
    }

    /// <summary>Fades to black (<paramref name="fadeIn"/>) or from black, in real time; returns the fade.</summary>
    private Tween DoFade(bool fadeIn)
    {
        if (fadeImage == null)
        {
            // No cover to fade: finish at once, so what waits for the fade still happens.
            FadeTween = Tweens.DelayedCall(0f, null, ignoreTimeScale: true);
            return FadeTween;
        }

        FadeTween.Kill(false);
        fadeImage.Alpha = fadeIn ? 0f : 1f;
        var target = fadeImage.color.WithAlpha(fadeIn ? 1f : 0f);
        FadeTween = Tweens.To(_getFadeColor, _setFadeColor, target, fadeDuration)
            .SetEase(fadeEase)
            .SetUpdate(true)
            .SetTarget(fadeImage);
        return FadeTween;
    }

    private void CollectChilds(bool includeSelf)
    {
        GameObject.GetComponentsInChildren(childs, includeInactive: true);
        if (!includeSelf)
        {
            var own = GetComponent<RectTransform>();
            if (own is not null)
            {
                childs.Remove(own);
            }
        }
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null)
        {
            go.SetActive(active);
        }
    }
}
