using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Laneshift.Engine.Storage;

public sealed partial class PreferenceStore
{
    /// <summary>The store's files as the system holds them: their kind, copies to look at, names to set them aside under.</summary>
    private static class StoreFiles
    {
        public enum Kind { Missing, Regular, Other }

        /// <summary>The journal files SQLite keeps beside a store; they belong to it and move with it.</summary>
        public static readonly string[] Journals = ["-wal", "-shm", "-journal"];

        private const int ReadOnlyNonBlocking = 0x800, CloseOnExec = 0x80000, NoSuchFile = 2;
        private const int EmptyPath = 0x1000, TypeMask = 0x1, FileTypeBits = 0xF000, RegularType = 0x8000, ModeOffset = 28;

        /// <summary>Whether a path is missing, a regular file (also at the end of a link), or anything else (a folder, a FIFO, a device).</summary>
        public static Kind KindOf(string path)
        {
            if (Directory.Exists(path)) return Kind.Other;
            if (!File.Exists(path)) return Kind.Missing;
            if (!OperatingSystem.IsLinux()) return Kind.Regular;
            var status = new byte[256];
            if (statx(-100, Encoding.UTF8.GetBytes(path + "\0"), 0, TypeMask, status) != 0)
                return Marshal.GetLastPInvokeError() == NoSuchFile ? Kind.Missing : Kind.Regular;
            return (BitConverter.ToUInt16(status, ModeOffset) & FileTypeBits) == RegularType ? Kind.Regular : Kind.Other;
        }

        /// <summary>Opens a regular file for reading without waiting on it: what was opened is checked, not what the name pointed at before.</summary>
        private static FileStream OpenRegular(string path)
        {
            if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            int fd = open(Encoding.UTF8.GetBytes(path + "\0"), ReadOnlyNonBlocking | CloseOnExec);
            if (fd < 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            var status = new byte[256];
            if (statx(fd, [0], EmptyPath, TypeMask, status) != 0 || (BitConverter.ToUInt16(status, ModeOffset) & FileTypeBits) != RegularType)
            {
                handle.Dispose();
                throw new IOException("it is not a regular file");
            }
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }

        private static void CopyRegular(string from, string to)
        {
            using var source = OpenRegular(from);
            using var target = new FileStream(to, FileMode.CreateNew, FileAccess.Write);
            source.CopyTo(target);
        }

        /// <summary>
        /// Copies of the store as found, in a temporary folder: the file alone with a rollback journal
        /// if there is one (its own rows), and, when a write-ahead journal is left over, the file with
        /// that journal too (what SQLite would replay). Journals that are not regular files are left
        /// out. Opening a copy changes nothing beside the store.
        /// </summary>
        public sealed class Snapshot : IDisposable
        {
            private readonly string _folder;

            public string OwnCopy { get; }
            public string? ReplayCopy { get; }

            private Snapshot(string folder, string own, string? replay)
            {
                _folder = folder;
                OwnCopy = own;
                ReplayCopy = replay;
            }

            /// <summary>Takes the copies in the temporary folder, or beside the store when that has no room.</summary>
            public static Snapshot Take(string path)
            {
                try
                {
                    return Take(path, Directory.CreateTempSubdirectory("laneshift-store-").FullName);
                }
                catch (IOException) when (KindOf(path) == Kind.Regular)
                {
                    string beside = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, $".laneshift-store-{Environment.ProcessId}");
                    if (Directory.Exists(beside)) Directory.Delete(beside, recursive: true);
                    return Take(path, Directory.CreateDirectory(beside).FullName);
                }
            }

            private static Snapshot Take(string path, string folder)
            {
                try
                {
                    string own = System.IO.Path.Combine(folder, "own.db");
                    CopyRegular(path, own);
                    bool rollback = KindOf(path + "-journal") == Kind.Regular;
                    if (rollback) CopyRegular(path + "-journal", own + "-journal");

                    string? replay = null;
                    if (KindOf(path + "-wal") == Kind.Regular && new FileInfo(path + "-wal").Length > 0)
                    {
                        replay = System.IO.Path.Combine(folder, "replay.db");
                        File.Copy(own, replay);
                        if (rollback) File.Copy(own + "-journal", replay + "-journal");
                        CopyRegular(path + "-wal", replay + "-wal");
                    }
                    return new Snapshot(folder, own, replay);
                }
                catch
                {
                    Directory.Delete(folder, recursive: true);
                    throw;
                }
            }

            public void Dispose()
            {
                try { Directory.Delete(_folder, recursive: true); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }

        /// <summary>
        /// How many whole commits SQLite would replay from a write-ahead journal: the frames that carry
        /// the header's salts and a running checksum that holds, up to the last commit frame among them.
        /// </summary>
        public static int WalCommits(string walPath)
        {
            byte[] wal;
            try { wal = File.ReadAllBytes(walPath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
            if (wal.Length < 32) return 0;
            uint magic = BinaryPrimitives.ReadUInt32BigEndian(wal);
            if ((magic & ~1u) != 0x377f0682 || BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(4)) != 3007000) return 0;
            bool bigEndian = (magic & 1) == 1;
            int pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(8));
            if (pageSize is < 512 or > 65536 || (pageSize & (pageSize - 1)) != 0) return 0;
            uint s0 = 0, s1 = 0;
            Checksum(wal.AsSpan(0, 24), bigEndian, ref s0, ref s1);
            if (s0 != BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(28))) return 0;
            var salts = wal.AsSpan(16, 8);

            int commits = 0;
            for (int at = 32; at + 24 + pageSize <= wal.Length; at += 24 + pageSize)
            {
                var frame = wal.AsSpan(at, 24 + pageSize);
                if (BinaryPrimitives.ReadUInt32BigEndian(frame) == 0 || !frame.Slice(8, 8).SequenceEqual(salts)) break;
                Checksum(frame[..8], bigEndian, ref s0, ref s1);
                Checksum(frame[24..], bigEndian, ref s0, ref s1);
                if (s0 != BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(frame[20..])) break;
                if (BinaryPrimitives.ReadUInt32BigEndian(frame[4..]) != 0) commits++;
            }
            return commits;
        }

        private static void Checksum(ReadOnlySpan<byte> data, bool bigEndian, ref uint s0, ref uint s1)
        {
            for (int i = 0; i + 8 <= data.Length; i += 8)
            {
                uint a = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
                uint b = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
                s0 += a + s1;
                s1 += b + s0;
            }
        }

        private static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

        /// <summary>A name <c>&lt;path&gt;.&lt;label&gt;-&lt;time&gt;</c> (with -n when taken) that is free for it and for each of its journal files.</summary>
        private static string FreeName(string path, string label, string[] suffixes)
        {
            string stamp = Stamp();
            string name = $"{path}.{label}-{stamp}";
            for (int n = 1; suffixes.Any(s => File.Exists(name + s) || Directory.Exists(name + s)); n++) name = $"{path}.{label}-{stamp}-{n}";
            return name;
        }

        /// <summary>Moves the store and its journal files, unopened, to one free <c>.damaged-&lt;time&gt;</c> name; null if the store could not be moved.</summary>
        public static string? MoveAside(string path, out string error)
        {
            error = "";
            string aside = FreeName(path, "damaged", ["", .. Journals]);
            try
            {
                File.Move(path, aside);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
                return null;
            }
            foreach (var suffix in Journals)
            {
                try
                {
                    if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Put the store back with its journal rather than part them.
                    try { File.Move(aside, path); }
                    catch (Exception back) when (back is IOException or UnauthorizedAccessException) { error = $"{ex.Message}; {back.Message}"; return aside; }
                    error = ex.Message;
                    return null;
                }
            }
            return aside;
        }

        /// <summary>Sets a journal that is not the store's own aside as <c>&lt;path&gt;&lt;suffix&gt;.damaged-&lt;time&gt;</c>; null if it could not be moved.</summary>
        public static string? SetJournalAside(string path, string suffix, out string error)
        {
            error = "";
            string aside = FreeName(path + suffix, "damaged", [""]);
            try
            {
                File.Move(path + suffix, aside);
                return aside;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
                return null;
            }
        }

        /// <summary>The newest <c>&lt;path&gt;.&lt;label&gt;-&lt;time&gt;</c> beside the store, or null.</summary>
        public static string? LatestBeside(string path, string label)
        {
            try
            {
                return Directory.GetFiles(System.IO.Path.GetDirectoryName(path)!, System.IO.Path.GetFileName(path) + "." + label + "-*")
                    .Where(f => !Journals.Any(s => f.EndsWith(s, StringComparison.Ordinal)))
                    .OrderBy(f => File.GetLastWriteTimeUtc(f)).ThenBy(f => f, StringComparer.Ordinal).LastOrDefault();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        /// <summary>Copies a file beside the store as <c>&lt;path&gt;.&lt;label&gt;-&lt;time&gt;</c>; null if that failed.</summary>
        public static string? CopyBeside(string source, string path, string label, out string error)
        {
            error = "";
            string copy = FreeName(path, label, [""]);
            try
            {
                File.Copy(source, copy);
                return copy;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
                return null;
            }
        }

        /// <summary>Whether this process, with its effective rights, may write the file.</summary>
        public static bool CanWrite(string path)
        {
            if (!OperatingSystem.IsLinux()) return true;
            const int currentFolder = -100, write = 2, effectiveIds = 0x200;
            return faccessat(currentFolder, Encoding.UTF8.GetBytes(path + "\0"), write, effectiveIds) == 0;
        }

        /// <summary>
        /// Journal files that a run on a read-only store left read-only would refuse every later save:
        /// once the store may be written, they get its permissions back (where this user owns them).
        /// </summary>
        public static void MendJournalModes(string path)
        {
            if (OperatingSystem.IsWindows()) return;
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                string journal = path + suffix;
                if (KindOf(journal) != Kind.Regular || CanWrite(journal)) continue;
                try
                {
                    File.SetUnixFileMode(journal, File.GetUnixFileMode(path));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Not ours to mend: opening the store will say why it cannot be written.
                }
            }
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int open(byte[] path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int faccessat(int dirfd, byte[] path, int mode, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);
    }
}
