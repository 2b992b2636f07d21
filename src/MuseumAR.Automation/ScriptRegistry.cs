using System.Reflection;

namespace MuseumAR.Automation;

/// <summary>
/// Every verb, condition and snapshot member a script may use. Each layer declares its own as
/// classes (a verb is one class); a registry is made from the assemblies of the layers a run has,
/// and finds in each every concrete <see cref="ScriptVerb"/>, <see cref="ScriptCondition"/> and
/// <see cref="SnapshotMember"/> with a constructor that takes nothing. The parser, the runner, the
/// recorder and the generated command list read it. Immutable once made, so one serves every run.
/// </summary>
public sealed class ScriptRegistry
{
    private readonly Dictionary<string, List<ScriptVerb>> verbsByWord = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ScriptCondition> conditionsByName = new(StringComparer.Ordinal);

    private ScriptRegistry(IEnumerable<Type> candidates)
    {
        var types = candidates.Where(t => t is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false }).ToList();
        Verbs = Make<ScriptVerb>(types).OrderBy(v => v.Name, StringComparer.Ordinal).ToList();
        Conditions = Make<ScriptCondition>(types).OrderBy(c => c.Name, StringComparer.Ordinal).ToList();
        SnapshotMembers = Make<SnapshotMember>(types).OrderBy(m => m.Order).ToList();

        foreach (var verb in Verbs)
        {
            var words = verb.Name.Split(' ');
            if (words.Length is < 1 or > 2 || words.Any(w => w.Length == 0))
                throw new InvalidOperationException($"script verb {verb.GetType().Name} is named '{verb.Name}': a verb is one word, or two for a family");
            if (!verbsByWord.TryGetValue(words[0], out var family)) verbsByWord[words[0]] = family = new List<ScriptVerb>();
            if (family.Exists(v => v.Name == verb.Name))
                throw new InvalidOperationException($"two script verbs are named '{verb.Name}': {family.First(v => v.Name == verb.Name).GetType().Name} and {verb.GetType().Name}");
            family.Add(verb);
            if (family.Any(v => !v.Name.Contains(' ')) && family.Count > 1)
                throw new InvalidOperationException($"'{words[0]}' is both a verb of its own and the first word of a family ({string.Join(", ", family.Select(v => v.GetType().Name))})");
        }
        foreach (var condition in Conditions)
            if (!conditionsByName.TryAdd(condition.Name, condition))
                throw new InvalidOperationException($"two script conditions are named '{condition.Name}': {conditionsByName[condition.Name].GetType().Name} and {condition.GetType().Name}");
        foreach (var group in SnapshotMembers.GroupBy(m => m.Name).Where(g => g.Count() > 1))
            throw new InvalidOperationException($"two snapshot members are named '{group.Key}': {string.Join(" and ", group.Select(m => m.GetType().Name))}");
        foreach (var group in SnapshotMembers.GroupBy(m => m.Order).Where(g => g.Count() > 1))
            throw new InvalidOperationException($"snapshot members {string.Join(" and ", group.Select(m => m.Name))} both stand at {group.Key}");
    }

    /// <summary>The verbs, conditions and members on what the engine itself has: scenes, frames, waits, input, invoke, set, snapshots, screenshots, files and logs.</summary>
    public static ScriptRegistry Engine { get; } = Of();

    /// <summary>The registry of the given layers' assemblies and this one (whose verbs on the engine are always in).</summary>
    public static ScriptRegistry Of(params Assembly[] layers) =>
        new(layers.Prepend(typeof(ScriptRegistry).Assembly).Distinct().SelectMany(a => a.GetTypes()));

    /// <summary>A registry of just these types, for checking the registry's own rules.</summary>
    internal static ScriptRegistry OfTypes(params Type[] types) => new(types);

    /// <summary>Every verb, by name in ordinal order.</summary>
    public IReadOnlyList<ScriptVerb> Verbs { get; }

    /// <summary>Every condition, by name in ordinal order.</summary>
    public IReadOnlyList<ScriptCondition> Conditions { get; }

    /// <summary>Every snapshot member, in the order a snapshot writes them.</summary>
    public IReadOnlyList<SnapshotMember> SnapshotMembers { get; }

    /// <summary>The words that open a command line.</summary>
    public IEnumerable<string> CommandWords => verbsByWord.Keys;

    /// <summary>The registered verb of a type; throws when its layer is not in this registry.</summary>
    public T Verb<T>() where T : ScriptVerb =>
        Verbs.OfType<T>().FirstOrDefault() ?? throw new InvalidOperationException($"the verb {typeof(T).Name} is not in this registry (is its layer's assembly in it?)");

    /// <summary>The registered condition of a type; throws when its layer is not in this registry.</summary>
    public T Condition<T>() where T : ScriptCondition =>
        Conditions.OfType<T>().FirstOrDefault() ?? throw new InvalidOperationException($"the condition {typeof(T).Name} is not in this registry (is its layer's assembly in it?)");

    internal IReadOnlyList<ScriptVerb>? VerbsNamed(string word) => verbsByWord.GetValueOrDefault(word);

    internal ScriptCondition? ConditionNamed(string name) => conditionsByName.GetValueOrDefault(name);

    private static IEnumerable<T> Make<T>(List<Type> types) where T : class =>
        types.Where(t => typeof(T).IsAssignableFrom(t) && t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not null)
            .Select(t => (T)Activator.CreateInstance(t, nonPublic: true)!);
}
