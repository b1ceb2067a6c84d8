// The adverts on screen: the full-screen advert (interstitial or rewarded) and the banner strip.
// The window draws this state and hands it the player's clicks; the layout lives here so that drawing
// and hit-testing agree. Coordinates are screen pixels with the origin at the top left.
//
// An interstitial shows "Skip in N" and then a close control. A rewarded advert counts "Reward in N";
// the reward is paid when the count reaches zero, and then the close control appears. Closing a rewarded
// advert early asks first and pays nothing. Without a player (headless, tests) an advert closes by itself
// once its length has run.
using System.Globalization;
using Kelm.Engine;

namespace Kelm.Platform;

public sealed class FullScreenAd
{
    internal FullScreenAd(AdFormat format, string adUnitId, HouseAd creative, float length)
    {
        Format = format;
        AdUnitId = adUnitId;
        Creative = creative;
        Length = MathF.Max(0.5f, length);
        SkipDelay = format == AdFormat.Rewarded ? Length : MathF.Min(5f, Length);
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public HouseAd Creative { get; }

    /// <summary>Seconds the advert plays.</summary>
    public float Length { get; }

    /// <summary>Seconds before the close control appears (a rewarded advert: its whole length).</summary>
    public float SkipDelay { get; }

    /// <summary>Real seconds watched so far (paused while the close question is open).</summary>
    public float Elapsed { get; internal set; }
    public bool RewardPaid { get; internal set; }
    public bool ConfirmingClose { get; internal set; }
    public bool CanClose => Elapsed >= SkipDelay;
    public int SecondsLeft => Math.Max(0, (int)MathF.Ceiling(SkipDelay - Elapsed - 1e-4f));
    public float Progress => Math.Clamp(Elapsed / Length, 0f, 1f);

    readonly string[] _counts = new string[100];

    /// <summary>The countdown line ("Reward in 5", "Skip in 3"), or null when the close control is up.</summary>
    public string? CountdownText
    {
        get
        {
            if (CanClose) return Format == AdFormat.Rewarded ? "Reward earned" : null;
            int n = Math.Min(SecondsLeft, _counts.Length - 1);
            return _counts[n] ??= string.Create(CultureInfo.InvariantCulture, $"{(Format == AdFormat.Rewarded ? "Reward in" : "Skip in")} {n}");
        }
    }
}

public readonly record struct AdRect(float X, float Y, float W, float H)
{
    public bool Contains(float x, float y) => x >= X && x < X + W && y >= Y && y < Y + H;
}

/// <summary>Where everything of a full-screen advert and the banner goes on a screen of the given size.</summary>
public readonly struct AdLayout
{
    public AdLayout(int width, int height)
    {
        Width = width;
        Height = height;
        float u = MathF.Min(width / 540f, height / 960f); // one unit of the 540 x 960 design
        Unit = u;
        float close = 56 * u;
        Close = new AdRect(width - close - 16 * u, 16 * u, close, close);
        Countdown = new AdRect(16 * u, 20 * u, 260 * u, 48 * u);
        Art = new AdRect(width * 0.5f - 170 * u, height * 0.18f, 340 * u, 340 * u);
        Title = new AdRect(24 * u, height * 0.18f + 360 * u, width - 48 * u, 64 * u);
        Tagline = new AdRect(24 * u, height * 0.18f + 430 * u, width - 48 * u, 40 * u);
        Button = new AdRect(width * 0.5f - 170 * u, height - 210 * u, 340 * u, 96 * u);
        ProgressBar = new AdRect(0, height - 10 * u, width, 10 * u);
        Dialog = new AdRect(width * 0.5f - 220 * u, height * 0.5f - 130 * u, 440 * u, 260 * u);
        Resume = new AdRect(Dialog.X + 24 * u, Dialog.Y + Dialog.H - 92 * u, 188 * u, 68 * u);
        Leave = new AdRect(Dialog.X + Dialog.W - 212 * u, Dialog.Y + Dialog.H - 92 * u, 188 * u, 68 * u);
        // The banner spans the whole width, as high as on a portrait screen of the game's column: on a wide
        // window it stays a strip and never climbs over the controls above it.
        float bannerHeight = BannerHeight(ColumnWidth(width, height), height);
        Banner = new AdRect(0, height - bannerHeight, width, bannerHeight);
    }

    public int Width { get; }
    public int Height { get; }
    public float Unit { get; }
    public AdRect Close { get; }
    public AdRect Countdown { get; }
    public AdRect Art { get; }
    public AdRect Title { get; }
    public AdRect Tagline { get; }
    public AdRect Button { get; }
    public AdRect ProgressBar { get; }
    public AdRect Dialog { get; }
    public AdRect Resume { get; }
    public AdRect Leave { get; }
    public AdRect Banner { get; }

    /// <summary>The width of the game's portrait (9:16) column on a screen of the given size: the whole width
    /// unless the screen is wider than that.</summary>
    public static int ColumnWidth(int width, int height) => Math.Min(width, (int)MathF.Round(height * 9f / 16f));

    /// <summary>An adaptive banner's height: 15% of the screen, between 50 and 90 units of a 320-wide screen.</summary>
    public static float BannerHeight(int width, int height)
    {
        float h = height * 0.15f;
        if (!(h < 90f)) h = 90f;
        else if (h < 50f) h = 50f;
        return h * width / 320f;
    }
}

public sealed class AdOverlay
{
    readonly MediationSdk _sdk;
    Control _pressed;

    enum Control { None, Close, Button, Resume, Leave, Banner }

    internal AdOverlay(MediationSdk sdk, bool interactive)
    {
        _sdk = sdk;
        Interactive = interactive;
    }

    /// <summary>A player closes the adverts (the window); otherwise they close by themselves after their length.</summary>
    public bool Interactive { get; set; }

    public FullScreenAd? Current { get; private set; }
    public BannerAd? Banner => _sdk.VisibleBanner;

    /// <summary>True while a full-screen advert covers the game: pointer input then belongs to the overlay.</summary>
    public bool Covers => Current is not null;

    /// <summary>Presses of the big button of a house advert (the made-up games have no store page to open).</summary>
    public int ButtonPresses { get; private set; }

    internal void Begin(AdFormat format, string adUnitId, HouseAd creative, float length)
    {
        Current = new FullScreenAd(format, adUnitId, creative, length);
        _pressed = Control.None;
    }

    internal void Step(float realDelta)
    {
        var ad = Current;
        if (ad is null || ad.ConfirmingClose) return;
        ad.Elapsed += realDelta;
        if (ad.Format == AdFormat.Rewarded && !ad.RewardPaid && ad.Elapsed >= ad.Length)
        {
            ad.RewardPaid = true;
            _sdk.AdvertFinishedWatching(ad);
        }
        if (!Interactive && ad.Elapsed >= ad.Length) Close();
    }

    /// <summary>The close control: closes once allowed; on a rewarded advert still running it asks first.</summary>
    public void PressClose()
    {
        var ad = Current;
        if (ad is null) return;
        if (ad.CanClose) Close();
        else if (ad.Format == AdFormat.Rewarded) ad.ConfirmingClose = true;
    }

    /// <summary>"Resume" on the close question.</summary>
    public void ResumeWatching()
    {
        if (Current is { } ad) ad.ConfirmingClose = false;
    }

    /// <summary>"Close" on the close question: the advert ends without its reward.</summary>
    public void CloseWithoutReward()
    {
        if (Current is { ConfirmingClose: true }) Close();
    }

    public void PressButton() => ButtonPresses++;

    void Close()
    {
        var ad = Current;
        if (ad is null) return;
        Current = null;
        _sdk.AdvertClosed(ad);
    }

    /// <summary>A press (<paramref name="down"/>) or release at (<paramref name="x"/>, <paramref name="y"/>) on a
    /// screen of the layout's size, origin top left. A control acts when pressed and released on it.
    /// Returns true when the overlay took the event.</summary>
    public bool HandlePointer(in AdLayout layout, float x, float y, bool down)
    {
        var ad = Current;
        Control hit = Control.None;
        if (ad is not null)
        {
            if (ad.ConfirmingClose)
            {
                if (layout.Resume.Contains(x, y)) hit = Control.Resume;
                else if (layout.Leave.Contains(x, y)) hit = Control.Leave;
            }
            else if (layout.Close.Contains(x, y) && (ad.CanClose || ad.Format == AdFormat.Rewarded)) hit = Control.Close;
            else if (layout.Button.Contains(x, y)) hit = Control.Button;
        }
        else if (Banner is not null && layout.Banner.Contains(x, y))
        {
            hit = Control.Banner;
        }
        if (down)
        {
            _pressed = hit;
            return ad is not null || hit != Control.None;
        }
        var pressed = _pressed;
        _pressed = Control.None;
        if (hit != Control.None && hit == pressed)
        {
            switch (hit)
            {
                case Control.Close: PressClose(); break;
                case Control.Resume: ResumeWatching(); break;
                case Control.Leave: CloseWithoutReward(); break;
                case Control.Button: PressButton(); break;
                case Control.Banner: ButtonPresses++; break;
            }
        }
        return ad is not null || hit != Control.None;
    }
}
