using MuseumAR.Engine.Platform;

namespace MuseumAR.TestSupport;

/// <summary>Kinds of platform as theory data, for what must hold on every platform of a kind.</summary>
public static class Platforms
{
    /// <summary>Every platform but Android.</summary>
    public static TheoryData<RuntimePlatform> OffAndroid() => Where(p => p != RuntimePlatform.Android);

    /// <summary>The desktop players and the editor: every platform but the phones.</summary>
    public static TheoryData<RuntimePlatform> Desktop() => Where(p => p is not (RuntimePlatform.Android or RuntimePlatform.IPhone));

    private static TheoryData<RuntimePlatform> Where(Func<RuntimePlatform, bool> kind) => new(Enum.GetValues<RuntimePlatform>().Where(kind));
}
