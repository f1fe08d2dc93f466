using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>One entry of the file system as the system reports it, without following a link.</summary>
public readonly record struct DataEntry(DataEntryKind Kind, ulong Device, ulong Inode)
{
    /// <summary>Whether this is the very entry <paramref name="other"/> is (where the system tells identities).</summary>
    public bool IsSameAs(DataEntry other) => Kind == other.Kind && Device == other.Device && Inode == other.Inode;

    /// <summary>The entry at <paramref name="path"/>.</summary>
    public static DataEntry Inspect(string path)
    {
        if (OperatingSystem.IsLinux()) return Statx.OfPath(path);
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return new DataEntry(DataEntryKind.Link, 0, 0);
        if (Directory.Exists(path)) return new DataEntry(DataEntryKind.Directory, 0, 0);
        return new DataEntry(info.Exists ? DataEntryKind.File : DataEntryKind.None, 0, 0);
    }

    /// <summary>The entry an open handle refers to.</summary>
    public static DataEntry Inspect(SafeFileHandle handle)
    {
        if (OperatingSystem.IsLinux()) return Statx.OfHandle(handle);
        return new DataEntry(DataEntryKind.File, 0, 0);
    }

    /// <summary>The kind and identity of entries through the Linux statx call, whose record is laid out alike on every architecture.</summary>
    private static class Statx
    {
        private const int CurrentFolder = -100;
        private const int DoNotFollow = 0x100;
        private const int EmptyPath = 0x1000;
        private const uint TypeAndInode = 0x1 | 0x100;
        private const int RecordSize = 256;
        private const int ModeOffset = 28;
        private const int InodeOffset = 32;
        private const int DeviceMajorOffset = 136;
        private const int DeviceMinorOffset = 140;
        private const int NoEntry = 2;
        private const int NotADirectory = 20;

        [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
        private static extern int Call(int folder, byte[] path, int flags, uint mask, byte[] record);

        public static DataEntry OfPath(string path) => Read(CurrentFolder, Path.GetFullPath(path), DoNotFollow);

        public static DataEntry OfHandle(SafeFileHandle handle)
        {
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                return Read((int)handle.DangerousGetHandle(), "", EmptyPath | DoNotFollow);
            }
            finally
            {
                if (added) handle.DangerousRelease();
            }
        }

        private static DataEntry Read(int folder, string path, int flags)
        {
            byte[] record = new byte[RecordSize];
            // The path as the system takes it: UTF-8, ended by a zero byte.
            byte[] name = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
            System.Text.Encoding.UTF8.GetBytes(path, name);
            if (Call(folder, name, flags, TypeAndInode, record) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                if (error is NoEntry or NotADirectory) return default;
                throw new IOException($"cannot inspect {path}: error {error}");
            }
            int type = BitConverter.ToUInt16(record, ModeOffset) & 0xF000;
            var kind = type switch
            {
                0x8000 => DataEntryKind.File,
                0x4000 => DataEntryKind.Directory,
                0xA000 => DataEntryKind.Link,
                _ => DataEntryKind.Special,
            };
            ulong device = ((ulong)BitConverter.ToUInt32(record, DeviceMajorOffset) << 32) | BitConverter.ToUInt32(record, DeviceMinorOffset);
            return new DataEntry(kind, device, BitConverter.ToUInt64(record, InodeOffset));
        }
    }
}
