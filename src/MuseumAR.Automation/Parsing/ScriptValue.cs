namespace MuseumAR.Automation.Parsing;

/// <summary>Values of invoke and set: strings in quotes, numbers (as doubles), true and false.</summary>
public static class ScriptValue
{
    /// <summary>Reads one value: a quoted string as a string, true or false as a bool, a number as a double; anything else is an error naming WHAT.</summary>
    public static object Parse(ArgReader r, string what)
    {
        var t = r.Take(what);
        if (t.Quoted) return t.Text;
        if (t.Text is "true" or "false") return t.Text == "true";
        if (ArgReader.TryNumber(t.Text, out var n)) return n;
        throw r.Error($"{what} must be a string in double quotes, a number, true or false; got '{t.Text}'");
    }
}
