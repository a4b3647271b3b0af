using System.Text;

namespace LuaBinding.Pb.Descriptors;

/// <summary>One named value of an enum.</summary>
public sealed class EnumValue
{
    internal EnumValue(string name, int number)
    {
        Name = name;
        Number = number;
        NameUtf8 = Encoding.UTF8.GetBytes(name);
    }

    public string Name { get; }

    public int Number { get; }

    /// <summary>The name's UTF-8 bytes, kept so that decoding pushes it without encoding it again.</summary>
    internal byte[] NameUtf8 { get; }
}
