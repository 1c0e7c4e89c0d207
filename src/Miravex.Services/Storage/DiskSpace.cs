/*
 * Recognises a full disk by walking an exception's InnerException chain and testing each link for
 * SQLite's or the operating system's code.
 */
using Microsoft.Data.Sqlite;

namespace Miravex.Services.Storage;

internal static class DiskSpace
{
    private const int NoSpaceErrno = 28;              // ENOSPC
    /// <summary>
    /// The literal exceeds int.MaxValue, so the constant cast compiles only inside unchecked.
    /// </summary>
    private const int DiskFullHResult = unchecked((int)0x80070070); // ERROR_DISK_FULL
    private const int SqliteFull = 13;                // SQLITE_FULL

    /// <summary>Whether a failure (or one it wraps) means the disk has no room left.</summary>
    public static bool IsFull(Exception ex)
    {
        for (var e = ex; e != null; e = e.InnerException)
        {
            if (e is SqliteException sql && (sql.SqliteErrorCode == SqliteFull || sql.SqliteExtendedErrorCode == SqliteFull)) return true;
            // The message test catches an IOException whose HResult holds neither code.
            if (e is IOException io && (io.HResult == NoSpaceErrno || io.HResult == DiskFullHResult ||
                                        io.Message.Contains("No space left on device", StringComparison.Ordinal))) return true;
        }
        return false;
    }
}
