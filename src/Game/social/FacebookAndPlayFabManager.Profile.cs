using System.Globalization;
using Flipside.Engine.Rendering;
using Flipside.Engine.Timing;
using Flipside.Game.Platform;

namespace Flipside.Game.Social;

public sealed partial class FacebookAndPlayFabManager
{
    /// <summary>Asks for the name of a user id (or "me").</summary>
    public void GetFacebookUserName(string id, Action<GraphResult>? successCallback = null, Action<GraphResult>? errorCallback = null)
    {
        FB.GraphRequest("/" + id, reply =>
        {
            if (ValidateResult(reply))
            {
                Engine.Log.Info($"FacebookAndPlayFabManager.GetFacebookUserName => Success! (name: {reply.GetText("name")})");
                KeepName(id, reply.GetText("name"));
                successCallback?.Invoke(reply);
            }
            else errorCallback?.Invoke(reply);
        });
    }

    /// <summary>Asks for a square picture of a user id (or "me"); the reply carries a texture.</summary>
    public void GetFacebookUserPicture(string id, int width, int height, Action<GraphResult>? successCallback = null, Action<GraphResult>? errorCallback = null)
    {
        FB.GraphRequest(PicturePath(id, width, height, addressOnly: false), reply =>
        {
            if (ValidateResult(reply) && reply.Texture is not null)
            {
                successCallback?.Invoke(reply);
                Engine.Log.Info("Tallyrock.GetFacebookUserPicture => Success!");
            }
            else errorCallback?.Invoke(reply);
        });
    }

    /// <summary>Asks for the address of a user's picture instead of the image.</summary>
    public void GetFacebookUserPictureFromUrl(string id, int width, int height, Action<GraphResult>? successCallback = null, Action<GraphResult>? errorCallback = null)
    {
        FB.GraphRequest(PicturePath(id, width, height, addressOnly: true), reply =>
        {
            if (ValidateResult(reply))
            {
                successCallback?.Invoke(reply);
                Engine.Log.Info("Tallyrock.GetFacebookUserPictureUrl => Success!");
            }
            else errorCallback?.Invoke(reply);
        });
    }

    // The height comes first in the query although the operations take the width first.
    internal static string PicturePath(string id, int width, int height, bool addressOnly) =>
        string.Format(CultureInfo.InvariantCulture, "/{0}/picture?type=square&height={1}&width={2}", id, height, width)
        + (addressOnly ? "&redirect=false" : "");

    /// <summary>A routine that downloads the address in a picture-address reply and hands over the texture.</summary>
    public IEnumerator<Wait> GetTextureFromGraphResult(GraphResult result, Action<Texture?>? callback)
    {
        string? url = null;
        if (result.ResultDictionary.TryGetValue("data", out var data) && data is IReadOnlyDictionary<string, object?> d
            && d.TryGetValue("url", out var u))
            url = u as string;
        bool done = false;
        Texture? texture = null;
        if (url is not null && Uri.TryCreate(url, UriKind.Absolute, out var address))
            FB.DownloadTexture(address, t => { texture = t; done = true; });
        else
            done = true;
        yield return Wait.Until(() => done);
        callback?.Invoke(texture);
    }
}
