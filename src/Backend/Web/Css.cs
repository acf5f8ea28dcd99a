/*
 * Holds the web board's stylesheet as one constant string, which WebPages encodes to UTF-8 and
 * serves at its stylesheet route. The class names here are the ones WebPages writes into its
 * markup as plain text, so renaming one on a single side drops the styling without a compile
 * error.
 */
namespace Flipside.Backend.Web;

/// <summary>The pages' stylesheet: one column that fits a phone and centres on a desktop.</summary>
internal static class Css
{
    /// <summary>
    /// The dark-scheme query redefines the custom properties on :root and nothing else, so a rule
    /// follows the scheme through var(), while a literal colour, such as the header link's white,
    /// stays the same in both. The name's min-width of 0 lets that flex item shrink below its text,
    /// without which a long name would not be cut with an ellipsis.
    /// </summary>
    public const string Text = """
        :root { color-scheme: light dark; --fg: #1d1f2b; --bg: #f4f1ea; --muted: #6b6f80; --accent: #2f7d5b; --row: #ffffff; }
        @media (prefers-color-scheme: dark) { :root { --fg: #ecebe6; --bg: #16171f; --muted: #9a9db0; --accent: #6fd3a4; --row: #22242f; } }
        * { box-sizing: border-box; }
        body { margin: 0; font: 16px/1.45 system-ui, sans-serif; color: var(--fg); background: var(--bg); }
        header { padding: .8rem 1rem; background: var(--accent); }
        header a.home { color: #fff; font-weight: 700; font-size: 1.2rem; text-decoration: none; letter-spacing: .04em; }
        main { max-width: 40rem; margin: 0 auto; padding: 1rem; }
        h1 { font-size: 1.5rem; margin: .5rem 0 1rem; overflow-wrap: anywhere; }
        h2 { font-size: 1.1rem; margin: 1.5rem 0 .5rem; }
        a { color: var(--accent); }
        .board { list-style: none; margin: 0; padding: 0; }
        .board li { display: flex; align-items: center; gap: .6rem; padding: .45rem .6rem; margin: 0 0 .3rem; background: var(--row); border-radius: .4rem; }
        .board .rank { min-width: 2.5rem; text-align: right; color: var(--muted); font-variant-numeric: tabular-nums; }
        .board .name { flex: 1; min-width: 0; overflow: hidden; text-overflow: ellipsis; white-space: nowrap; }
        .score { font-weight: 700; font-variant-numeric: tabular-nums; }
        .pic { border-radius: .3rem; flex: none; }
        .verified { color: var(--accent); font-size: .85rem; white-space: nowrap; }
        .player { display: flex; align-items: center; gap: 1rem; }
        .best { font-size: 1.2rem; }
        .code strong { font-family: ui-monospace, monospace; font-size: 1.2rem; letter-spacing: .08em; }
        .hint, .empty, time { color: var(--muted); }
        .shared { padding-left: 1.2rem; overflow-wrap: anywhere; }
        .pages { display: flex; justify-content: space-between; margin-top: 1rem; }
        .pages a[rel=next] { margin-left: auto; }
        """;
}
