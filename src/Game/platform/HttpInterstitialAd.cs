/*
 * Fetches one full-screen advertisement over HTTP and shows it above the game. LoadAd asks the
 * service for an ad, and a usable answer leads to a second request for its picture. Each request
 * has a part that reads the response and a deliver part that passes the result to this object's
 * fields. The state goes from Created to Loading, then to Loaded, NoFill or Failed, and Show takes
 * it from Loaded to Shown. Nothing moves it back, so another ad needs another object.
 */
using System.Net;
using Flipside.Contracts;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;

namespace Flipside.Game.Platform;

/// <summary>
/// One house advertisement: asked for, then its picture fetched; loaded once both are in.
/// Shown as a full-screen overlay with a close control, at most once.
/// </summary>
public sealed class HttpInterstitialAd : IInterstitialAd
{
    public const string OverlayName = "InterstitialAd";

    private readonly ServiceConnection _server;
    /// <summary>
    /// Null until Show opens an overlay and kept after closing, so IsShowing has to ask the overlay
    /// itself whether it is open.
    /// </summary>
    private ServiceOverlay? _overlay;

    internal HttpInterstitialAd(ServiceConnection server, string adUnitId)
    {
        _server = server;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public AdState State { get; private set; } = AdState.Created;

    /// <summary>Why the last load did not fill: no fill, or the error.</summary>
    public string? Problem { get; private set; }

    public Texture? Creative { get; private set; }
    /// <summary>
    /// Set before the picture is fetched, so it can hold a link while the state is still Loading,
    /// or Failed afterwards. Null when the reply has no absolute http or https link.
    /// </summary>
    public Uri? ClickUrl { get; private set; }
    internal Button? CloseButton { get; private set; }

    public bool IsShowing => _overlay is { IsOpen: true };

    public void LoadAd(AdRequest request)
    {
        // One attempt per object: a call while loading, or after a failure, does nothing.
        if (State != AdState.Created) return;
        State = AdState.Loading;
        _server.Send(HttpMethod.Get,
            $"{ApiRoutes.Interstitial}?{ApiRoutes.AdUnitParameter}={Uri.EscapeDataString(AdUnitId)}&{ApiRoutes.ViewerParameter}={Viewer(_server.Engine.Store)}",
            null, null, null,
            async (r, ct) =>
            {
                // An answer without content has no JSON to parse, so it must be handled before
                // ReadReply. Fail compares this exact text to choose NoFill over Failed, so the
                // two must change together.
                if (r.StatusCode == HttpStatusCode.NoContent) return (Image: (Uri?)null, Click: (Uri?)null, Problem: "no fill");
                var (reply, error) = await ServiceConnection.ReadReply(r, ContractJson.Default.InterstitialReply, ct).ConfigureAwait(false);
                if (error is not null) return (Image: null, Click: null, Problem: error.Message);
                // The picture address is required, while a missing or unusable click link just
                // becomes null.
                var image = Address(reply!.ImageUrl) ?? throw new InvalidDataException("'imageUrl' is missing");
                return (Image: image, Click: Address(reply.ClickUrl), Problem: (string?)null);
            },
            failed: message => (Image: null, Click: null, Problem: message),
            deliver: ad =>
            {
                // Each result without an image carries a problem text, which is why the
                // null-forgiving use below holds.
                if (ad.Image is null)
                {
                    Fail(ad.Problem!);
                    return;
                }
                ClickUrl = ad.Click;
                FetchCreative(ad.Image);
            });
    }

    private void FetchCreative(Uri image)
    {
        _server.SendTo(image, null,
            async (r, ct) =>
            {
                // The status is checked first so that the body of an error answer is not handed to
                // the picture decoder.
                if (!r.IsSuccessStatusCode) return (Texture: (Texture?)null, Problem: $"the creative answered {(int)r.StatusCode}");
                var png = await ServiceConnection.ReadBytes(r, ServiceConnection.MaxImageBytes, ct).ConfigureAwait(false);
                return (Texture: PictureDecoder.Decode(png, "creative"), Problem: (string?)null);
            },
            failed: message => (Texture: null, Problem: message),
            deliver: outcome =>
            {
                if (outcome.Texture is null)
                {
                    Fail(outcome.Problem!);
                    return;
                }
                Creative = outcome.Texture;
                // Set after Creative, in the same step, so Loaded implies that there is a picture
                // to show.
                State = AdState.Loaded;
            });
    }

    private void Fail(string problem)
    {
        Problem = problem;
        State = problem == "no fill" ? AdState.NoFill : AdState.Failed;
        if (State == AdState.Failed) _server.Engine.Log.Error($"Ads: interstitial for {AdUnitId} failed to load: {problem}");
        else _server.Engine.Log.Info($"Ads: no interstitial for {AdUnitId} this time");
    }

    public bool IsLoaded() => State == AdState.Loaded;

    public void Show()
    {
        if (State != AdState.Loaded || Creative is null) return;
        var overlay = ServiceOverlay.TryOpen(_server.Engine, OverlayName, dim: 250);
        // With no overlay the state stays Loaded, so a later call to Show can try again.
        if (overlay is null)
        {
            _server.Engine.Log.Info("Ads: another window is over the game; the interstitial waits");
            return;
        }
        State = AdState.Shown;
        _overlay = overlay;
        // Nothing pressed before the ad opened may act on it: a restart's key must not close it.
        _server.Engine.Input.ForgetPresses();
        // The service paces its ads from the showing, not only from the request.
        _server.Send(HttpMethod.Post, $"{ApiRoutes.AdImpression}?{ApiRoutes.ViewerParameter}={Viewer(_server.Engine.Store)}", null, null, null,
            (_, _) => Task.FromResult(true), failed: _ => false, deliver: _ => { });
        // The creative fills as much of the screen as its shape allows.
        float scale = Math.Min(UiSystem.CanvasWidth / Creative.Width, (UiSystem.CanvasHeight - 80) / Creative.Height);
        // The scale is the smaller of the two ratios, so the whole picture fits. On a canvas of
        // 1000 by 680, a 500 by 200 picture has ratios 2 and 3, takes 2, and is drawn at 1000 by
        // 400.
        float w = Creative.Width * scale, h = Creative.Height * scale;
        // The centre is moved by 20 because 80 units of height are held back: a picture of full
        // height leaves 60 at the edge where y is 0, beside the mark and the close control, and 20
        // at the other.
        overlay.Add<UiImage>(overlay.Root, "Creative", UiRect.Centered(UiSystem.CanvasWidth / 2, UiSystem.CanvasHeight / 2 + 20, w, h), i =>
            i.Sprite = Sprite.Create(Creative, new PixelRect(0, 0, Creative.Width, Creative.Height), name: "creative"));
        overlay.Text(overlay.Root, "AdMark", new UiRect(24, 16, 200, 30), "Advertisement", 22, colour: new Rgba(220, 220, 230));
        CloseButton = overlay.Action(overlay.Root, "Close", new UiRect(UiSystem.CanvasWidth - 184, 12, 160, 52), "Close", Close, ServiceOverlay.Dismiss, Key.Escape, Key.PadEast);
        _server.Engine.Log.Info($"Ads: showing an interstitial for {AdUnitId}");
    }

    private void Close() => _overlay?.Close();

    /// <summary>This game's random viewer id for the ad service, made on first use.</summary>
    internal static string Viewer(Engine.Storage.KeyValueStore store)
    {
        // A stored id shorter than 8 characters counts as missing and is replaced. The new one has
        // 36 characters, so later calls return it unchanged.
        if (store.GetString(Game.State.SaveKeys.AdViewer) is { Length: >= 8 } id) return id;
        id = Guid.NewGuid().ToString("D");
        store.SetString(Game.State.SaveKeys.AdViewer, id);
        return id;
    }

    private static Uri? Address(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? u : null;
}
