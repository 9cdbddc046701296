using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

#pragma warning disable CS8981 // the lower-case name is the one scenes, templates and stored files use

namespace Trigon;

/// <summary>
/// The progress file: the four ship unlocks, the two mode unlocks, the two completion flags and
/// the coin balance, kept in "nxnx.gd" in the data directory as one MS-NRBF object of class
/// "persistance+ships". A scene that carries this component loads the file when it starts, at the
/// component's creation and again on its first frame.
/// <para>
/// Deliberate choices that keep progress safe:
/// </para>
/// <list type="bullet">
/// <item>A save goes through <see cref="DataDirectory.WriteAtomic"/>: the bytes go to a temporary
/// file in the same directory, are flushed to disk and moved over the old file, so a crash or a
/// full disk never leaves a half-written or empty progress file.</item>
/// <item>A save that fails (directory not writable, disk full, a directory where the file should be)
/// logs one error line and leaves the records and the old file as they were; "SAVED" is logged
/// only after the file is in place.</item>
/// <item>A load of a missing file does nothing and logs nothing (first start on a device).</item>
/// <item>A load of an empty, truncated, corrupted or foreign file (another class, a member missing,
/// added or of another type, records or bytes beyond the one object, a directory where the file
/// should be, a file that cannot be read) is abandoned as a whole: the file is decoded and checked
/// first and copied into the records only when all of it is good, so the records keep every value
/// they had. One error line says what was wrong and where; "LOADED" is not logged.</item>
/// </list>
/// </summary>
public sealed class persistance : Component
{
    /// <summary>The progress file's name, appended directly to the data directory's path.</summary>
    internal const string FileName = "/nxnx.gd";

    /// <summary>The class name stored in the file; files written by any library are accepted.</summary>
    internal const string RecordClassName = "persistance+ships";

    /// <summary>A real progress file is about 190 bytes; anything much larger is not one of ours.</summary>
    private const int MaxFileBytes = 64 * 1024;

    // MS-NRBF record types and type codes used by the file.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryLibrary = 12;
    private const byte MessageEnd = 11;
    private const byte BinaryTypePrimitive = 0;
    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveInt32 = 8;
    private const int RootId = 1;
    private const int LibraryId = 2;

    /// <summary>The nine members in the order they are stored, with their primitive type codes.</summary>
    private static readonly (string Name, byte Type)[] Members =
    [
        ("sg", PrimitiveBoolean),
        ("vs", PrimitiveBoolean),
        ("sgm", PrimitiveBoolean),
        ("vsm", PrimitiveBoolean),
        ("ncoins", PrimitiveInt32),
        ("endur", PrimitiveBoolean),
        ("bossch", PrimitiveBoolean),
        ("hist", PrimitiveBoolean),
        ("boss", PrimitiveBoolean),
    ];

    /// <summary>The stored record; members are matched by name when read back.</summary>
    [Serializable]
    public sealed class ships
    {
        public bool sg;
        public bool vs;
        public bool sgm;
        public bool vsm;
        public int ncoins;
        public bool endur;
        public bool bossch;
        public bool hist;
        public bool boss;
    }

    protected internal override void OnCreate() => LoadShips();

    protected internal override void OnFirstFrame() => LoadShips();

    /// <summary>Writes the stored records to the progress file and logs "SAVED".</summary>
    public static void SaveShips()
    {
        if (AttractDemo.Running) return; // a demo on the title leaves the progress file alone
        var world = RunningWorld();
        var path = world.Files.Path + FileName;
        var bytes = Encode(FromRecords(), typeof(persistance).Assembly.FullName ?? "Trigon");
        try
        {
            world.Files.WriteAtomic(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            world.Log.Error($"progress not saved to {path}: {e.Message}");
            return;
        }
        world.Log.Info("SAVED");
    }

    /// <summary>
    /// Reads the progress file, if there is one, into the stored records and logs "LOADED".
    /// A file that is not a good progress file changes nothing and logs one error.
    /// </summary>
    public static void LoadShips()
    {
        var world = RunningWorld();
        var path = world.Files.Path + FileName;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return;
        }
        ships stored;
        try
        {
            stored = Decode(ReadSmallFile(path));
        }
        catch (InvalidDataException e)
        {
            world.Log.Error($"progress not loaded from {path}: {e.Message}");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            world.Log.Error($"progress not loaded from {path}: the file cannot be read ({e.Message})");
            return;
        }
        ToRecords(stored);
        world.Log.Info("LOADED");
    }

    private static World RunningWorld() =>
        World.Current ?? throw new InvalidOperationException("the progress file needs a running world");

    private static ships FromRecords() => new()
    {
        sg = shipstruct.sg,
        vs = shipstruct.vs,
        sgm = shipstruct.sgm,
        vsm = shipstruct.vsm,
        ncoins = coinmanager.ncoins,
        endur = gmstruct.endur,
        bossch = gmstruct.bossch,
        hist = structfull.hist,
        boss = structfull.boss,
    };

    private static void ToRecords(ships s)
    {
        shipstruct.sg = s.sg;
        shipstruct.vs = s.vs;
        shipstruct.sgm = s.sgm;
        shipstruct.vsm = s.vsm;
        coinmanager.ncoins = s.ncoins;
        gmstruct.endur = s.endur;
        gmstruct.bossch = s.bossch;
        structfull.hist = s.hist;
        structfull.boss = s.boss;
    }

    private static byte[] ReadSmallFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileBytes)
        {
            throw new InvalidDataException($"the file is {stream.Length} bytes, too large for a progress file");
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// The whole MS-NRBF stream of one <see cref="ships"/> object: header, library, class with
    /// members and types, the values, message end. 129 bytes plus the library name's bytes.
    /// </summary>
    internal static byte[] Encode(ships s, string libraryName)
    {
        using var buffer = new MemoryStream(160 + libraryName.Length);
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            // serialization header: root id, header id, major and minor version
            w.Write(SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            // the library that defines the class (BinaryWriter writes strings with a 7-bit length prefix)
            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(libraryName);

            // the class, its member names, binary type codes, primitive type codes and library
            w.Write(ClassWithMembersAndTypes);
            w.Write(RootId);
            w.Write(RecordClassName);
            w.Write(Members.Length);
            foreach (var (name, _) in Members)
            {
                w.Write(name);
            }
            foreach (var _ in Members)
            {
                w.Write(BinaryTypePrimitive);
            }
            foreach (var (_, type) in Members)
            {
                w.Write(type);
            }
            w.Write(LibraryId);

            // the values, in member order
            w.Write(s.sg);
            w.Write(s.vs);
            w.Write(s.sgm);
            w.Write(s.vsm);
            w.Write(s.ncoins);
            w.Write(s.endur);
            w.Write(s.bossch);
            w.Write(s.hist);
            w.Write(s.boss);

            w.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Decodes and checks a whole progress file. Throws <see cref="InvalidDataException"/> saying
    /// what is wrong when the bytes are not exactly one <see cref="ships"/> object.
    /// </summary>
    internal static ships Decode(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            throw new InvalidDataException("the file is empty");
        }
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
        {
            throw new InvalidDataException("the file does not start with a serialization header");
        }

        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        using var stream = new MemoryStream(bytes, writable: false);
        try
        {
            root = NrbfDecoder.Decode(stream, out records, options: null, leaveOpen: true);
        }
        catch (Exception e) when (e is SerializationException or EndOfStreamException or NotSupportedException
                                       or DecoderFallbackException or FormatException or ArgumentException
                                       or OverflowException or InvalidOperationException)
        {
            throw new InvalidDataException($"the file is damaged ({e.Message})", e);
        }
        if (stream.Position != stream.Length)
        {
            throw new InvalidDataException($"{stream.Length - stream.Position} bytes follow the end of the stored object");
        }

        if (root is not ClassRecord record)
        {
            throw new InvalidDataException($"the stored object is a {root.RecordType} record, not a {RecordClassName} object");
        }
        var className = record.TypeName.FullName;
        if (className != RecordClassName)
        {
            throw new InvalidDataException($"the stored object is a {className}, not a {RecordClassName}");
        }
        foreach (var (id, other) in records)
        {
            if (!id.Equals(record.Id) && other.RecordType != SerializationRecordType.BinaryLibrary)
            {
                throw new InvalidDataException($"the file holds a {other.RecordType} record besides the {RecordClassName} object");
            }
        }
        var stored = new ships
        {
            sg = Member<bool>(record, "sg"),
            vs = Member<bool>(record, "vs"),
            sgm = Member<bool>(record, "sgm"),
            vsm = Member<bool>(record, "vsm"),
            ncoins = Member<int>(record, "ncoins"),
            endur = Member<bool>(record, "endur"),
            bossch = Member<bool>(record, "bossch"),
            hist = Member<bool>(record, "hist"),
            boss = Member<bool>(record, "boss"),
        };
        var count = record.MemberNames.Count();
        if (count != Members.Length)
        {
            throw new InvalidDataException($"the stored object has {count} members, not the {Members.Length} of a progress file");
        }
        return stored;
    }

    private static T Member<T>(ClassRecord record, string name) where T : struct
    {
        if (!record.HasMember(name))
        {
            throw new InvalidDataException($"the member {name} is missing");
        }
        var value = record.GetRawValue(name);
        if (value is not T typed)
        {
            var found = value is null ? "null" : value is SerializationRecord r ? r.RecordType.ToString() : value.GetType().Name;
            throw new InvalidDataException($"the member {name} is {found}, not {typeof(T).Name}");
        }
        return typed;
    }
}
