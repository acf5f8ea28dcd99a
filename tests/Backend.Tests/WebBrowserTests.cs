using System.Diagnostics;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Runs only where a Chromium is on the PATH; elsewhere it is skipped, saying why.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (WebBrowserTests.Chromium is null)
            Skip = "No chromium or chromium-browser on the PATH.";
    }
}

/// <summary>The pages in a real browser with scripts off: the board, a player and a 404 page.</summary>
public sealed class WebBrowserTests
{
    /// <summary>The browser found on the PATH, or null.</summary>
    public static string? Chromium { get; } = Find("chromium") ?? Find("chromium-browser");

    private static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    [ChromiumFact]
    public async Task The_pages_render_in_a_browser_and_the_evil_name_stays_text()
    {
        await using var s = await WebPageTests.ServerAsync();
        var evil = await WebPageTests.NamedPlayerAsync(s, WebPageTests.EvilName, 500);
        await WebPageTests.NamedPlayerAsync(s, "Second", 400);
        var site = s.Http.BaseAddress!.AbsoluteUri;

        var board = await DumpDomAsync(site);
        var player = await DumpDomAsync($"{site}players/{evil.PlayFabId}");
        var missing = await DumpDomAsync($"{site}players/nobody");

        // The DOM as the browser built it: the name is text, never an element of its own.
        foreach (var dom in new[] { board, player })
        {
            Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", dom, StringComparison.Ordinal);
            Assert.DoesNotMatch("<img[^>]*src=\"x\"", dom);
            Assert.DoesNotContain("onerror=\"", dom, StringComparison.Ordinal);
        }
        Assert.Contains("<ol class=\"board\">", board, StringComparison.Ordinal);
        Assert.Contains("Second", board, StringComparison.Ordinal);
        Assert.Contains("Friend code", player, StringComparison.Ordinal);
        Assert.Contains("<h1>Not found</h1>", missing, StringComparison.Ordinal);
    }

    /// <summary>
    /// Loads <paramref name="url"/> headless with scripts off and returns the DOM it built.
    /// --dump-dom needs scripts to print it, so the DOM is read over the DevTools protocol instead.
    /// </summary>
    internal static async Task<string> DumpDomAsync(string url)
    {
        using var hang = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var profile = Directory.CreateTempSubdirectory("flipside-chromium-");
        using var browser = Process.Start(Start(profile.FullName, "--remote-debugging-port=0", "about:blank"))!;
        try
        {
            // The browser says where its DevTools listen on its error stream.
            string? endpoint = null;
            while (endpoint is null && await browser.StandardError.ReadLineAsync(hang.Token) is { } line)
                if (line.StartsWith("DevTools listening on ", StringComparison.Ordinal))
                    endpoint = line["DevTools listening on ".Length..].Trim();
            Assert.True(endpoint is not null, $"chromium ended without a DevTools address (exit {(browser.HasExited ? browser.ExitCode : -1)})");
            _ = browser.StandardError.ReadToEndAsync(hang.Token);

            await using var cdp = await DevTools.ConnectAsync(new Uri(endpoint), hang.Token);
            var target = (await cdp.CallAsync(null, "Target.createTarget", new { url = "about:blank" })).GetProperty("targetId").GetString();
            var session = (await cdp.CallAsync(null, "Target.attachToTarget", new { targetId = target, flatten = true })).GetProperty("sessionId").GetString();
            await cdp.CallAsync(session, "Emulation.setScriptExecutionDisabled", new { value = true });
            await cdp.CallAsync(session, "Page.enable", new { });
            await cdp.CallAsync(session, "Page.setLifecycleEventsEnabled", new { enabled = true });
            // The load of this navigation, told apart from about:blank's by its loader.
            var loader = (await cdp.CallAsync(session, "Page.navigate", new { url })).GetProperty("loaderId").GetString();
            await cdp.WaitForEventAsync(e => e.GetProperty("method").GetString() == "Page.lifecycleEvent"
                && e.GetProperty("params").GetProperty("name").GetString() == "load"
                && e.GetProperty("params").GetProperty("loaderId").GetString() == loader);
            var root = (await cdp.CallAsync(session, "DOM.getDocument", new { depth = 0 })).GetProperty("root").GetProperty("nodeId").GetInt32();
            var html = (await cdp.CallAsync(session, "DOM.getOuterHTML", new { nodeId = root })).GetProperty("outerHTML").GetString()!;
            try
            {
                await cdp.CallAsync(null, "Browser.close", new { });
            }
            catch (InvalidOperationException)
            {
                // It may close before it answers.
            }
            await browser.WaitForExitAsync(hang.Token);
            return html;
        }
        finally
        {
            if (!browser.HasExited)
                browser.Kill(entireProcessTree: true);
            await browser.WaitForExitAsync(CancellationToken.None);
            profile.Delete(recursive: true);
        }
    }

    private static ProcessStartInfo Start(string profile, params string[] args)
    {
        var start = new ProcessStartInfo(Chromium!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync", $"--user-data-dir={profile}", "--blink-settings=scriptEnabled=false" })
            start.ArgumentList.Add(a);
        // The sandbox cannot start as root (CI containers).
        if (Environment.UserName == "root")
            start.ArgumentList.Add("--no-sandbox");
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return start;
    }
}
