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
/// Progress is never lost, and these are the choices that see to it:
/// </para>
/// <list type="bullet">
/// <item>A save goes through <see cref="DataDirectory.WriteAtomic"/>: the bytes go to a temporary
/// file of their own in the same directory, are flushed to disk and moved over the old file, so a
/// crash or a full disk never leaves a half-written or empty progress file.</item>
/// <item>A load of a missing file does nothing and logs nothing (first start on a device).</item>
/// <item>A file that is there but is not a good progress file (empty, truncated, corrupted, foreign,
/// too large, a directory or a pipe where the file should be) is abandoned as a whole: the records
/// keep every value they had. It is then moved aside, under a name of its own that says so
/// ("nxnx.gd.damaged-20261225-031943", "-2" and on if that is taken; an earlier kept copy is never
/// replaced), before anything is written in its place. If it cannot be moved, nothing is saved over
/// it; each later load and save tries the move again.</item>
/// <item>A file that could not be read at all (an I/O error, access refused) may be good and hold
/// progress the records lack, and the error may pass: nothing is saved over it until a load has read
/// it. Once a save has been refused for it, that holds for the rest of the run.</item>
/// <item>A save that fails (directory not writable, disk full, an immutable file) leaves the old file
/// as it was and the records as they are. Until a save succeeds, loads leave the records alone, so
/// the progress in memory is not undone by the file it could not replace; the next save tries
/// again. <see cref="SavedLine"/> is logged only after the file is in place.</item>
/// <item>Each refusal is one error line, however often the same one comes again (the component loads
/// twice per scene); the player is told once, by a <see cref="ProgressNotice"/>, that the file was
/// kept aside, could not be read or that progress could not be saved.</item>
/// </list>
/// </summary>
public sealed class persistance : Component
{
    /// <summary>The progress file's name, appended directly to the data directory's path.</summary>
    internal const string FileName = "/nxnx.gd";

    /// <summary>The info line of a save that got through.</summary>
    public const string SavedLine = "progress saved";

    /// <summary>The debug line of a load that read a good file.</summary>
    public const string LoadedLine = "progress loaded";

    /// <summary>The class name stored in the file; files written by any library are accepted.</summary>
    internal const string RecordClassName = "persistance+ships";

    /// <summary>What is added to the file's name when a damaged file is moved aside, before its date.</summary>
    internal const string DamagedMark = ".damaged-";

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

    /// <summary>Writes the stored records to the progress file and logs <see cref="SavedLine"/>.</summary>
    public static void SaveShips()
    {
        if (AttractDemo.Running || Runs.RunSession.Watching) return; // a demo on the title, or a watched run, leaves the progress file alone
        var world = RunningWorld();
        var session = ProgressSession.Of(world);
        var path = world.Files.Path + FileName;
        if (session.Unread is { } unread)
        {
            SaveFailed(world, session, path, $"the file could not be read ({unread}) and may hold progress this run does not have", forTheSession: true);
            return;
        }
        switch (Inspect(world, session, path, out _))
        {
            case Found.Unreadable:
                SaveFailed(world, session, path, $"the file could not be read ({session.Unread}) and may hold progress this run does not have", forTheSession: true);
                return;
            case Found.DamagedInPlace:
                SaveFailed(world, session, path, "the damaged file there could not be moved aside");
                return;
        }
        var bytes = Encode(FromRecords(), typeof(persistance).Assembly.FullName ?? "Trigon");
        try
        {
            world.Files.WriteAtomic(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            SaveFailed(world, session, path, e.Message);
            return;
        }
        session.Unsaved = false;
        session.Succeeded();
        world.Log.Info(SavedLine);
    }

    /// <summary>
    /// Reads the progress file, if there is one, into the stored records and traces <see cref="LoadedLine"/>.
    /// A file that is not a good progress file changes nothing, logs one error and is kept aside;
    /// while a save has failed, the records are left as they are.
    /// </summary>
    public static void LoadShips()
    {
        if (Runs.RunSession.Watching) return; // a watched run plays from the records its file starts from, not this machine's progress
        var world = RunningWorld();
        var session = ProgressSession.Of(world);
        var path = world.Files.Path + FileName;
        if (session.Unsaved)
        {
            session.Refuse(world.Log, $"progress not loaded from {path}: the progress in memory could not be saved, and the file would undo it");
            return;
        }
        if (Inspect(world, session, path, out var stored) != Found.Good)
        {
            return;
        }
        ToRecords(stored!);
        session.Unread = null;
        session.Succeeded();
        world.Log.Debug(LoadedLine);
    }

    /// <summary>What <see cref="Inspect"/> found at the progress file's place.</summary>
    private enum Found
    {
        Missing,
        Good,
        KeptAside,
        DamagedInPlace,
        Unreadable,
    }

    /// <summary>
    /// Reads and checks the file. A damaged one is moved aside here; an unreadable one marks the
    /// session. Every refusal is logged (once) and told (once) here.
    /// </summary>
    private static Found Inspect(World world, ProgressSession session, string path, out ships? stored)
    {
        stored = null;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return Found.Missing;
        }
        try
        {
            stored = Decode(world.Files.ReadAllBytes(path, MaxFileBytes));
            return Found.Good;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Found.Missing; // gone since the look above, or a link to nothing: nothing to keep
        }
        catch (InvalidDataException e)
        {
            return KeepAside(world, session, path, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            session.Unread = e.Message;
            if (session.Refuse(world.Log, $"progress not loaded from {path}: the file cannot be read ({e.Message}); nothing is saved over it until it can be"))
            {
                ProgressNotice.Show(world, "PROGRESS FILE NOT READ",
                    $"{FileNameOf(path)} is there but could not be read, so nothing\nis saved over it until a load can read it.");
            }
            return Found.Unreadable;
        }
    }

    /// <summary>Moves a damaged file aside under a name no earlier kept copy has, and says where.</summary>
    private static Found KeepAside(World world, ProgressSession session, string path, string damage)
    {
        var stamp = world.Files.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var kept = path + DamagedMark + stamp;
        for (var n = 2; Taken(kept); n++)
        {
            kept = $"{path}{DamagedMark}{stamp}-{n}";
        }
        try
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null)
            {
                Directory.Move(path, kept);
            }
            else
            {
                File.Move(path, kept, overwrite: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (session.Refuse(world.Log, $"progress not loaded from {path}: {damage}; the file could not be moved aside ({e.Message}), so nothing is saved over it"))
            {
                ProgressNotice.Show(world, "PROGRESS FILE DAMAGED", $"{FileNameOf(path)} could not be read, nor moved aside.\nNothing is saved over it.");
            }
            return Found.DamagedInPlace;
        }
        session.Refuse(world.Log, $"progress not loaded from {path}: {damage}; the file was kept as {kept}");
        ProgressNotice.Show(world, "PROGRESS FILE DAMAGED",
            $"It could not be read and was kept as\n{FileNameOf(kept)}\nin {ProgressNotice.Shortened(world.Files.Path)}");
        return Found.KeptAside;
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private static void SaveFailed(World world, ProgressSession session, string path, string reason, bool forTheSession = false)
    {
        session.Unsaved = true;
        session.Refuse(world.Log, $"progress not saved to {path}: {reason}");
        if (!session.ToldNotSaved)
        {
            session.ToldNotSaved = true;
            ProgressNotice.Show(world, "PROGRESS NOT SAVED", forTheSession
                ? "The progress file could not be read, so it is\nkept as it was; this session is not saved."
                : "The progress file could not be written.\nThe game tries again at the next save.");
        }
    }

    private static string FileNameOf(string path) => System.IO.Path.GetFileName(path);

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
