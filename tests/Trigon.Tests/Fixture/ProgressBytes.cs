using System.Text;

namespace Trigon.Tests.Fixture;

/// <summary>The progress file's bytes, laid out by hand: the file this build writes and files a test damages.</summary>
internal static class ProgressBytes
{
    public static readonly string OurLibrary = typeof(persistance).Assembly.FullName!;

    /// <summary>The file as laid out by hand: header, library, class with nine typed members, values, end.</summary>
    public static byte[] Expected(string library, byte[] values)
    {
        var lib = Encoding.UTF8.GetBytes(library);
        Assert.True(lib.Length < 128, "the one-byte length prefix below needs a short name");
        return
        [
            // header: record 0, root id 1, header id -1, version 1.0
            0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0,
            // binary library: record 12, id 2, name
            0x0C, 2, 0, 0, 0, (byte)lib.Length, .. lib,
            // class with members and types: record 5, object id 1, class name, 9 members
            0x05, 1, 0, 0, 0, 17, .. "persistance+ships"u8, 9, 0, 0, 0,
            2, .. "sg"u8, 2, .. "vs"u8, 3, .. "sgm"u8, 3, .. "vsm"u8, 6, .. "ncoins"u8,
            5, .. "endur"u8, 6, .. "bossch"u8, 4, .. "hist"u8, 4, .. "boss"u8,
            // binary type codes: all primitive
            0, 0, 0, 0, 0, 0, 0, 0, 0,
            // primitive type codes: Boolean x4, Int32, Boolean x4
            1, 1, 1, 1, 8, 1, 1, 1, 1,
            // library id 2
            2, 0, 0, 0,
            .. values,
            // message end
            0x0B,
        ];
    }

    /// <summary>A good file of this build, with mixed values.</summary>
    public static byte[] Good() => Expected(OurLibrary, [1, 0, 1, 0, 200, 0, 0, 0, 1, 0, 1, 0]);

    public static int LibraryLength() => Encoding.UTF8.GetByteCount(OurLibrary);

    /// <summary>The bytes with one of them changed.</summary>
    public static byte[] Patched(byte[] bytes, int at, byte value)
    {
        bytes[at] = value;
        return bytes;
    }

    /// <summary>A progress-like file whose class, members and trailing records a test can change.</summary>
    public sealed class NrbfFile
    {
        public string ClassName { get; init; } = "persistance+ships";

        public bool ExtraRecord { get; init; }

        public List<(string Name, byte Type, byte[] Value)> Members { get; } =
        [
            ("sg", 1, [1]), ("vs", 1, [0]), ("sgm", 1, [1]), ("vsm", 1, [0]), ("ncoins", 8, BitConverter.GetBytes(6)),
            ("endur", 1, [1]), ("bossch", 1, [0]), ("hist", 1, [1]), ("boss", 1, [0]),
        ];

        public NrbfFile Without(string name)
        {
            Members.RemoveAll(m => m.Name == name);
            return this;
        }

        public NrbfFile Renamed(string name, string newName)
        {
            var i = Members.FindIndex(m => m.Name == name);
            Members[i] = Members[i] with { Name = newName };
            return this;
        }

        public NrbfFile Retyped(string name, byte type, byte[] value)
        {
            var i = Members.FindIndex(m => m.Name == name);
            Members[i] = (name, type, value);
            return this;
        }

        public NrbfFile With((string Name, byte Type, byte[] Value) member)
        {
            Members.Add(member);
            return this;
        }

        public byte[] Build()
        {
            using var buffer = new MemoryStream();
            using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
            {
                w.Write((byte)0);
                w.Write(1);
                w.Write(-1);
                w.Write(1);
                w.Write(0);
                w.Write((byte)12);
                w.Write(2);
                w.Write(OurLibrary);
                w.Write((byte)5);
                w.Write(1);
                w.Write(ClassName);
                w.Write(Members.Count);
                Members.ForEach(m => w.Write(m.Name));
                Members.ForEach(_ => w.Write((byte)0));
                Members.ForEach(m => w.Write(m.Type));
                w.Write(2);
                Members.ForEach(m => w.Write(m.Value));
                if (ExtraRecord)
                {
                    // an object nothing refers to: class "Extra" with no members, id 3
                    w.Write((byte)5);
                    w.Write(3);
                    w.Write("Extra");
                    w.Write(0);
                    w.Write(2);
                }
                w.Write((byte)11);
            }
            return buffer.ToArray();
        }
    }
}
