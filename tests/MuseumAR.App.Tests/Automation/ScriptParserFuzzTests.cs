using Xunit.Abstractions;

namespace MuseumAR.App.Tests.Automation;

/// <summary>The parser's fuzz cases against the app's whole script language (the engine's and the AR SDK's verbs and conditions).</summary>
public sealed class ScriptParserFuzzTests(ITestOutputHelper output) : ScriptParserFuzz(output, MuseumApp.Scripting);
