/*
 * Holds process-wide shader state in two arrays, one of property values and one of keyword
 * switches, each indexed by an id that a name table hands out. The string overloads turn the name
 * into an id and then take the same path as the id overloads, so callers on a hot path can keep
 * the id. Writes end in Set or SetKeyword, which grow the array when needed and raise a version
 * number. Readers such as ShaderPass compare that number with the one they last saw to learn that
 * their cached choice is stale.
 */
using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// Global shader state: keywords and global property values, looked up by id. Property and keyword
/// ids may be taken on any thread (class initialisers); values are set and read on the main thread.
/// </summary>
public static class ShaderGlobals
{
    private static readonly object Gate = new();
    private static readonly NameTable Properties = new();
    private static readonly NameTable Keywords = new();
    /// <summary>
    /// Indexed by property id. Taking an id does not grow the array; only Set does, so an id may
    /// lie past its end until a value is stored.
    /// </summary>
    private static PropertyValue[] values = new PropertyValue[256];
    private static bool[] keywords = new bool[64];

    /// <summary>Bumped whenever a keyword changes, so cached variant choices can be refreshed.</summary>
    public static int KeywordVersion { get; private set; }

    /// <summary>Bumped whenever a global value is set, so programs re-upload only after a change.</summary>
    public static int Version { get; private set; }

    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Properties.Id(name);
    }

    public static string PropertyName(int id) => Properties.Name(id);

    public static int KeywordToId(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        return Keywords.Id(keyword);
    }

    public static string KeywordName(int id) => Keywords.Name(id);

    public static void EnableKeyword(string keyword) => SetKeyword(KeywordToId(keyword), true);

    public static void DisableKeyword(string keyword) => SetKeyword(KeywordToId(keyword), false);

    public static void SetKeyword(string keyword, bool enabled) => SetKeyword(KeywordToId(keyword), enabled);

    public static bool IsKeywordEnabled(string keyword) => IsKeywordEnabled(KeywordToId(keyword));

    /// <summary>
    /// An id past the end belongs to a keyword that was named but never switched, so it reads as
    /// off.
    /// </summary>
    public static bool IsKeywordEnabled(int id) => id < keywords.Length && keywords[id];

    public static void SetKeyword(int id, bool enabled)
    {
        if (id >= keywords.Length)
        {
            // Doubling keeps repeated growth rare, and id + 1 covers a jump: from length 64, id 64
            // gives 128, while id 300 gives 301.
            Array.Resize(ref keywords, Math.Max(id + 1, keywords.Length * 2));
        }

        // Only a real change raises the version, so setting a keyword to the state it already has
        // does not make passes compute their keyword mask again.
        if (keywords[id] != enabled)
        {
            keywords[id] = enabled;
            KeywordVersion++;
        }
    }

    /// <summary>Names of the keywords that are on, in id order.</summary>
    public static List<string> EnabledKeywords()
    {
        var list = new List<string>();
        lock (Gate)
        {
            // More keywords can have ids than the array has slots, and the array can have slots no
            // keyword uses yet; the smaller count keeps both lookups in range.
            var count = Math.Min(Keywords.Count, keywords.Length);
            for (var i = 0; i < count; i++)
            {
                if (keywords[i])
                {
                    list.Add(Keywords.Name(i));
                }
            }
        }

        return list;
    }

    public static void SetFloat(string name, float value) => Set(PropertyToId(name), PropertyValue.FromFloat(value));

    public static void SetFloat(int id, float value) => Set(id, PropertyValue.FromFloat(value));

    /// <summary>
    /// The int is stored as a float, so it is read back with GetFloat, and magnitudes above
    /// 16,777,216 may be rounded.
    /// </summary>
    public static void SetInt(int id, int value) => Set(id, PropertyValue.FromFloat(value));

    public static void SetVector(string name, Vector4 value) => Set(PropertyToId(name), PropertyValue.FromVector(value));

    public static void SetVector(int id, Vector4 value) => Set(id, PropertyValue.FromVector(value));

    public static void SetColor(string name, Color value) => SetVector(PropertyToId(name), value.ToVector4());

    public static void SetColor(int id, Color value) => SetVector(id, value.ToVector4());

    public static void SetMatrix(string name, in Matrix4x4 value) => Set(PropertyToId(name), PropertyValue.FromMatrix(value));

    public static void SetMatrix(int id, in Matrix4x4 value) => Set(id, PropertyValue.FromMatrix(value));

    public static void SetTexture(string name, Texture? value) => Set(PropertyToId(name), PropertyValue.FromTexture(value));

    public static void SetTexture(int id, Texture? value) => Set(id, PropertyValue.FromTexture(value));

    public static void SetVectorArray(int id, Vector4[] value) => Set(id, PropertyValue.FromArray(value));

    public static float GetFloat(string name) => Get(PropertyToId(name)).Float;

    public static float GetFloat(int id) => Get(id).Float;

    public static Vector4 GetVector(string name) => Get(PropertyToId(name)).Vector;

    public static Vector4 GetVector(int id) => Get(id).Vector;

    public static Color GetColor(string name) => Get(PropertyToId(name)).Vector.ToColor();

    public static Color GetColor(int id) => Get(id).Vector.ToColor();

    public static Matrix4x4 GetMatrix(string name) => Get(PropertyToId(name)).Matrix;

    public static Matrix4x4 GetMatrix(int id) => Get(id).Matrix;

    public static Texture? GetTexture(string name) => Get(PropertyToId(name)).Texture;

    public static Texture? GetTexture(int id) => Get(id).Texture;

    public static bool HasValue(int id) => Get(id).Type != PropertyType.None;

    internal static void Set(int id, in PropertyValue value)
    {
        if (id >= values.Length)
        {
            Array.Resize(ref values, Math.Max(id + 1, values.Length * 2));
        }

        // The version rises even when the value equals the old one, because no comparison is made
        // here.
        values[id] = value;
        Version++;
    }

    /// <summary>
    /// An id outside the array yields the default value instead of throwing, so the typed getters
    /// can be called for properties nobody has set.
    /// </summary>
    public static PropertyValue Get(int id) => id >= 0 && id < values.Length ? values[id] : default;

    /// <summary>Clears every value and keyword (ids stay valid). Used between tests and scene sets.</summary>
    public static void Reset()
    {
        Array.Clear(values);
        Array.Clear(keywords);
        // Both versions move forward and are not set back to zero; a reader that remembers version
        // 5 then sees 6 and refreshes, where a restart could match its old number by chance.
        KeywordVersion++;
        Version++;
    }
}
