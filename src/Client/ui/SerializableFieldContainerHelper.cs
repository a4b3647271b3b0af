using Engine;

/// <summary>
/// The tagged binary form of an object's fields that window templates carry: a class name and named, tagged values,
/// little-endian, strings length-prefixed (7-bit groups) UTF-8. The game only reads it; the writer serves the build.
/// </summary>
public static partial class SerializableFieldContainerHelper
{
    public const int NullType = 0;
    public const int CharType = 1;
    public const int SByteType = 2;
    public const int Int16Type = 3;
    public const int Int32Type = 4;
    public const int Int64Type = 5;
    public const int ByteType = 6;
    public const int UInt16Type = 7;
    public const int UInt32Type = 8;
    public const int UInt64Type = 9;
    public const int SingleType = 10;
    public const int DoubleType = 11;
    public const int StringType = 15;
    public const int BooleanType = 16;
    public const int EnumType = 20;
    public const int ObjectType = 30;
    public const int UnityObjectType = 35;
    public const int ArrayType = 40;
    public const int ListType = 45;
    public const int AnimationCurveType = 60;
    public const int SpriteExType = 70;
    public const int UnknownType = -1;

    /// <summary>Objects and arrays nest at most this deep, so a hostile blob cannot exhaust the stack.</summary>
    public const int MaxDepth = 32;

    /// <summary>The element type of an array or list written with this element tag; null for a tag with none.</summary>
    internal static Type? ElementType(int tag) => tag switch
    {
        CharType => typeof(char),
        SByteType => typeof(sbyte),
        Int16Type => typeof(short),
        Int32Type => typeof(int),
        Int64Type => typeof(long),
        ByteType => typeof(byte),
        UInt16Type => typeof(ushort),
        UInt32Type => typeof(uint),
        UInt64Type => typeof(ulong),
        SingleType => typeof(float),
        DoubleType => typeof(double),
        StringType => typeof(string),
        BooleanType => typeof(bool),
        // the enumeration itself is not known when reading: its values come back as their numbers
        EnumType => typeof(int),
        ObjectType => typeof(FieldDictionary),
        UnityObjectType => typeof(Engine.Object),
        // lists decode as arrays, so nested arrays and lists are both arrays of arrays
        ArrayType or ListType => typeof(Array),
        AnimationCurveType => typeof(AnimationCurve),
        SpriteExType => typeof(SpriteEx),
        _ => null,
    };
}
