using System.Runtime.InteropServices;

namespace Volleo.Server.Tests;

/// <summary>
/// ICU (the C library .NET itself loads on Linux for its globalization) as an independent implementation of Unicode's
/// security mechanisms: the TS #39 confusable skeleton (<c>uspoof_getSkeleton</c>) and the character properties
/// (<c>u_hasBinaryProperty</c>). Its functions carry the library's version in their names (<c>uspoof_open_72</c>).
/// </summary>
internal static class IcuReference
{
    private const int DefaultIgnorableCodePoint = 5; // UCHAR_DEFAULT_IGNORABLE_CODE_POINT

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SpoofOpen(ref int status);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)]
    private delegate int SpoofGetSkeleton(IntPtr checker, uint type, [MarshalAs(UnmanagedType.LPWStr)] string id, int length,
        [Out] char[] dest, int capacity, ref int status);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate sbyte HasBinaryProperty(int c, int property);

    private sealed record Api(IntPtr Checker, SpoofGetSkeleton Skeleton, HasBinaryProperty Property, int Version);

    private static readonly Lazy<Api> Loaded = new(Load);

    public static int Version => Loaded.Value.Version;

    /// <summary>ICU's skeleton of the text (not case folded: "I" and "l" share one, "a" and "A" do not).</summary>
    public static string Skeleton(string text)
    {
        var api = Loaded.Value;
        var buffer = new char[text.Length * 8 + 16];
        var status = 0;
        var length = api.Skeleton(api.Checker, 0, text, text.Length, buffer, buffer.Length, ref status);
        if (status > 0)
            throw new InvalidOperationException($"uspoof_getSkeleton failed with status {status}");
        return new string(buffer, 0, length);
    }

    public static bool IsDefaultIgnorable(int codePoint) => Loaded.Value.Property(codePoint, DefaultIgnorableCodePoint) != 0;

    private static Api Load()
    {
        for (var version = 90; version >= 60; version--)
        {
            if (!NativeLibrary.TryLoad($"libicui18n.so.{version}", out var i18n)
                || !NativeLibrary.TryLoad($"libicuuc.so.{version}", out var common))
                continue;
            var open = Marshal.GetDelegateForFunctionPointer<SpoofOpen>(NativeLibrary.GetExport(i18n, $"uspoof_open_{version}"));
            var status = 0;
            var checker = open(ref status);
            if (status > 0 || checker == IntPtr.Zero)
                throw new InvalidOperationException($"uspoof_open failed with status {status}");
            return new Api(checker,
                Marshal.GetDelegateForFunctionPointer<SpoofGetSkeleton>(NativeLibrary.GetExport(i18n, $"uspoof_getSkeleton_{version}")),
                Marshal.GetDelegateForFunctionPointer<HasBinaryProperty>(NativeLibrary.GetExport(common, $"u_hasBinaryProperty_{version}")),
                version);
        }
        throw new InvalidOperationException("No ICU library (libicui18n.so.NN) was found; .NET on Linux needs it (apt-get install libicu72)");
    }
}
