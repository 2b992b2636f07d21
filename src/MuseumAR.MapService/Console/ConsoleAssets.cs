namespace MuseumAR.MapService.Console;

/// <summary>The console's style sheet and its one small script, served from memory.</summary>
internal static class ConsoleAssets
{
    /// <summary>Colours meet 4.5:1 against their backgrounds; focus is always visible.</summary>
    public const string Css = """
        :root { --ink: #1a1a1a; --muted: #4a4a4a; --line: #c8c8c8; --accent: #0a5aa0; --danger: #a4161a; --paper: #ffffff; --soft: #f2f4f7; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 16px/1.5 "DejaVu Sans", system-ui, sans-serif; color: var(--ink); background: var(--paper); }
        a { color: var(--accent); }
        a:focus-visible, button:focus-visible, input:focus-visible, main:focus-visible { outline: 3px solid #f5a300; outline-offset: 2px; }
        .skip { position: absolute; left: -999px; top: 0; background: var(--paper); padding: .5em; }
        .skip:focus { left: .5em; }
        header { display: flex; flex-wrap: wrap; gap: 1em; align-items: center; justify-content: space-between; padding: .75em 1.5em; background: var(--soft); border-bottom: 1px solid var(--line); }
        .brand { font-weight: bold; font-size: 1.15em; text-decoration: none; color: var(--ink); }
        .who { margin: 0; color: var(--muted); }
        main { max-width: 72em; margin: 0 auto; padding: 1em 1.5em 3em; }
        h1 { font-size: 1.6em; margin: .6em 0 .4em; overflow-wrap: anywhere; }
        h2 { font-size: 1.25em; margin-top: 1.6em; }
        table { border-collapse: collapse; width: 100%; }
        th, td { text-align: left; padding: .5em .6em; border-bottom: 1px solid var(--line); vertical-align: middle; }
        th { background: var(--soft); }
        td.num, th.num { text-align: right; font-variant-numeric: tabular-nums; }
        .thumb { width: 96px; height: 54px; object-fit: cover; background: var(--soft); border: 1px solid var(--line); display: block; }
        .nothumb { display: inline-block; width: 96px; color: var(--muted); font-size: .85em; }
        .preview { max-width: 100%; width: 32em; border: 1px solid var(--line); }
        dl.facts { display: grid; grid-template-columns: max-content 1fr; gap: .3em 1.2em; }
        dl.facts dt { color: var(--muted); }
        dl.facts dd { margin: 0; overflow-wrap: anywhere; }
        code { font-family: "DejaVu Sans Mono", monospace; font-size: .92em; }
        form.inline { display: flex; flex-wrap: wrap; gap: .6em; align-items: end; }
        label { display: block; font-weight: bold; margin-bottom: .2em; }
        input[type=text], input[type=password] { font: inherit; padding: .45em .6em; border: 1px solid #767676; border-radius: 4px; min-width: 18em; max-width: 100%; }
        button, .button { font: inherit; padding: .45em 1em; border-radius: 4px; border: 1px solid var(--accent); background: var(--accent); color: #fff; cursor: pointer; text-decoration: none; display: inline-block; }
        button.quiet { background: var(--paper); color: var(--accent); }
        button.danger, .button.danger { background: var(--danger); border-color: var(--danger); }
        button[disabled] { opacity: .7; cursor: progress; }
        .hint { color: var(--muted); font-size: .92em; margin: .3em 0 0; }
        .alert { border-left: 5px solid var(--danger); background: #fbeaea; padding: .6em .9em; }
        .notice { border-left: 5px solid #1f7a3a; background: #e8f5ec; padding: .6em .9em; }
        nav.pages { display: flex; gap: 1.5em; margin-top: 1em; align-items: center; }
        .plan { width: 100%; max-width: 44em; height: auto; border: 1px solid var(--line); background: #fff; }
        .plan text { paint-order: stroke; stroke: #fff; fill: var(--ink); }
        .legend { display: flex; flex-wrap: wrap; gap: 1.2em; padding: 0; list-style: none; color: var(--muted); }
        .legend svg { vertical-align: middle; margin-right: .3em; }
        """;

    /// <summary>Shows times in the reader's own zone and says so while a form is being sent; the pages work without it.</summary>
    public const string Js = """
        "use strict";
        document.querySelectorAll("time[datetime]").forEach(function (t) {
          var d = new Date(t.getAttribute("datetime"));
          if (!isNaN(d)) { t.title = t.textContent; t.textContent = d.toLocaleString(undefined, { dateStyle: "medium", timeStyle: "short" }); }
        });
        document.querySelectorAll("form[data-busy]").forEach(function (f) {
          f.addEventListener("submit", function () {
            var b = f.querySelector("button[type=submit]");
            if (b) { b.disabled = true; b.textContent = f.getAttribute("data-busy"); }
          });
        });
        """;
}
