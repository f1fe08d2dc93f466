using System;
using System.Collections.Generic;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The services showcase: the scene components at work in the world (a spinning cube, a sign that faces the
/// orbiting camera, a scrolling ground), and buttons for a rewarded ad through the extension manager, a restart,
/// and a signed request posted to the content server's echo endpoint. The device facts stay behind the details
/// button (D); Escape goes back.
/// </summary>
public sealed class ShowcaseScreen : Component
{
    /// <summary>The stored setting holding this install's signing key (made on first use, never shipped).</summary>
    public const string SignKeySetting = "SampleSignKey";

    /// <summary>The ground whose texture the scroller moves.</summary>
    public ShapeRenderer? ground;
    /// <summary>The cube the rotator spins.</summary>
    public ShapeRenderer? cube;
    /// <summary>The sign the billboard turns to the camera.</summary>
    public Sprite? sign;
    /// <summary>The world objects of the showcase, removed with it.</summary>
    public SceneObject? world;

    // The body is read by a server, not placed in a web page: texts stay as they are.
    private static readonly JsonSerializerOptions JsonText = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private TextLabel? _status;
    private SceneObject? _details;
    private TextLabel? _detailsText;
    private LocalizedLabel? _detailsLabel;
    private int _statusVersion;

    protected override void OnCreated()
    {
        // Delays of the game run on this screen while it is open.
        CoDelegator.Instance = Owner.GetOrAttach<CoDelegator>();

        _status = Owner.FindChild("Panel/Status")?.Get<TextLabel>();
        _details = Owner.FindChild("Panel/Details");
        _detailsText = Owner.FindChild("Panel/Details/Text")?.Get<TextLabel>();
        _detailsLabel = Owner.FindChild("Panel/DetailsButton/Label")?.Get<LocalizedLabel>();
        Wire("Panel/AdButton", ShowAd);
        Wire("Panel/SignButton", PostSignedRequest);
        Wire("Panel/RestartButton", Restart);
        Wire("Panel/DetailsButton", ToggleDetails);
        Wire("Panel/BackButton", Back);
        _details?.SetShown(false);

        if (ground != null)
        {
            var material = ground.OwnMaterial;
            material.BaseTexture = Checker("ground", new Color(0.25f, 0.55f, 0.3f, 1f), new Color(0.18f, 0.42f, 0.22f, 1f));
            material.BaseTextureScale = new System.Numerics.Vector2(8f, 8f);
        }
        if (cube != null) cube.OwnMaterial.BaseTexture = Checker("cube", new Color(0.9f, 0.35f, 0.3f, 1f), new Color(0.95f, 0.9f, 0.85f, 1f));
        if (sign != null) sign.Texture = Checker("sign", new Color(1f, 0.85f, 0.3f, 1f), new Color(0.9f, 0.4f, 0.2f, 1f));
        Show(GameText.Get("services.pick"));
    }

    protected override void OnUpdate()
    {
        if (GameKeys.Pressed(GameKeys.Escape)) Back();
        else if (GameKeys.Pressed(GameKeys.D)) ToggleDetails();
    }

    /// <summary>Whether the device facts are shown.</summary>
    public bool DetailsShown => _details is { IsShown: true };

    /// <summary>Shows or hides the device facts (filled when shown, so the screen size is the current one).</summary>
    public void ToggleDetails()
    {
        bool show = !DetailsShown;
        if (show && _detailsText != null)
        {
            static string Line(string key, string value) => "<b>" + GameText.Get(key) + "</b>  " + value;
            _detailsText.Text = Line("services.device", ThirdPlatformUtility.GetDeviceName())
                + "\n" + Line("services.system", ThirdPlatformUtility.GetOperatingSystem())
                + "\n" + Line("services.deviceid", ThirdPlatformUtility.GetDeviceUniqueIdentifier())
                + "\n" + Line("services.lowend", GameText.Get(ThirdPlatformUtility.IsLow() ? "services.yes" : "services.no"))
                + "\n" + Line("services.screen", ScreenInfo.Width + " × " + ScreenInfo.Height);
        }
        _details?.SetShown(show);
        if (_detailsLabel != null) _detailsLabel.Key = show ? "services.hide" : "services.details";
    }

    protected override void OnDestroyed()
    {
        if (CoDelegator.Instance != null && CoDelegator.Instance.Owner == Owner) CoDelegator.Instance = null;
    }

    private void Wire(string path, Action action) => Owner.FindChild(path)?.Get<Button>()?.AddClickAction(action);

    private void ShowAd()
    {
        ThirdPlatformExtendMgr.Instance.ShowRewardAd(() => Show(GameText.Get("services.reward")), () => Show(GameText.Get("services.adfailed")));
        Show(GameText.Get("services.adsent"));
    }

    private void PostSignedRequest()
    {
        var parameters = new Dictionary<string, string>
        {
            ["appId"] = "patchbay-sample",
            ["Body"] = "勇者 joined the arena",
            ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
            ["channel"] = ThirdPlatformInfo.Instance.subAd,
            ["coupon"] = "",
        };
        string content = ThirdPlatformUtility.GetSignContent(parameters);
        string sign = ThirdPlatformUtility.HmacSHA1Encrypt(content, SignKey());
        var body = new Dictionary<string, object> { ["params"] = parameters, ["content"] = content, ["sign"] = sign };
        string url = HotFixBridge.mVersionData.resCDN.TrimEnd('/') + "/echo";
        HttpRequestHelper.Post(url, JsonSerializer.Serialize(body, JsonText));
        TovDebug.Log("Signed request posted to " + url + ": " + content + " sign " + sign);
        Show(GameText.Get("services.posted"));
    }

    private void Restart()
    {
        Show(GameText.Get("services.restarting"));
        try
        {
            ThirdPlatformUtility.RestartApp();
        }
        catch (Exception e)
        {
            TovDebug.LogError("Restart failed: " + e.Message);
            Show(GameText.Get("services.restartfailed"));
        }
    }

    private void Back()
    {
        world?.Destroy();
        Owner.Destroy();
        ShowcaseEntry.Close();
    }

    /// <summary>Shows a status line for five seconds of game time.</summary>
    private void Show(string text)
    {
        if (_status == null) return;
        _status.Text = text;
        int version = ++_statusVersion;
        CoDelegator.DelaySeconds(() =>
        {
            if (version == _statusVersion && _status != null && !IsDestroyed) _status.Text = "";
        }, 5f);
    }

    /// <summary>This install's signing key: random, kept in the stored settings, never part of the build.</summary>
    private static string SignKey()
    {
        string key = LocalSave.GetString(SignKeySetting);
        if (key.Length == 0)
        {
            key = Convert.ToHexString(RandomNumberGenerator.GetBytes(20));
            LocalSave.SetString(SignKeySetting, key);
        }
        return key;
    }

    private static Texture Checker(string name, Color a, Color b)
    {
        const int size = 64, cell = 16;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = ((x / cell) + (y / cell)) % 2 == 0 ? a : b;
                int i = (y * size + x) * 4;
                pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = c.A8;
            }
        return Texture.FromPixels(name, size, size, pixels);
    }
}
