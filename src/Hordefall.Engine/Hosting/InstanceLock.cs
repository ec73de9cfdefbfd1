namespace Hordefall.Engine.Hosting;

/// <summary>
/// Tells the copies of the game that run on one data folder apart: the first holds "instance.lock",
/// the next "instance-2.lock", and so on; each copy writes its own log ("hordefall.log",
/// "hordefall-2.log", ...). A lock goes with its process, also when the process dies.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    /// <summary>Copies tried before giving up on a lock of its own (the log is then shared).</summary>
    public const int MaxInstances = 16;

    readonly FileStream? file;

    /// <summary>1 for the first copy on the folder, 2 for the second, ...</summary>
    public int Number { get; }

    /// <summary>The log file name of this copy.</summary>
    public string LogName => Number <= 1 ? "hordefall.log" : $"hordefall-{Number}.log";

    InstanceLock(int number, FileStream? file)
    {
        Number = number;
        this.file = file;
    }

    public static InstanceLock Acquire(string folder)
    {
        for (int n = 1; n <= MaxInstances; n++)
        {
            var path = Path.Combine(folder, n == 1 ? "instance.lock" : $"instance-{n}.lock");
            try
            {
                var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
                return new InstanceLock(n, f);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { break; }
        }
        return new InstanceLock(1, null);
    }

    public void Dispose() => file?.Dispose();
}
