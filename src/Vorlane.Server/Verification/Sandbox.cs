using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace vorlane.server;

/// <summary>
/// Starts a verification child boxed in, with util-linux tools where the machine allows each part: its own
/// unprivileged user with no capabilities and no new privileges (setpriv), a process budget that leaves no room to
/// start programs (RLIMIT_NPROC for that user) and a CPU limit (prlimit), no network, its own process tree that dies
/// with it and a read-only view of everything but its folder (unshare, mount), an empty PATH, and killed when the
/// server dies (a parent-death signal, set from one long-lived thread: the signal follows the thread that started
/// the child). Each part the machine does not allow is one warning at start. Also removes what a killed server left.
/// </summary>
public sealed class Sandbox : IDisposable
{
    public const string FolderPrefix = "vorlane-verify-";
    /// <summary>Threads and processes one child's user may have: the game's runtime uses about 25 threads.</summary>
    public const int ProcessBudget = 48;

    readonly ServerOptions options;
    readonly ILogger log;
    readonly string? setpriv, unshare, prlimit, mount, chown, shell;
    readonly string[] namespaces = [];
    readonly string slotFolder;
    // One launcher thread for the whole process, never ended: a child's parent-death signal fires when the thread
    // that started it ends, so only the process's own death may end it.
    static readonly BlockingCollection<(ProcessStartInfo psi, TaskCompletionSource<Process> started)> Starts = new();
    static readonly Lazy<Thread> Launcher = new(() =>
    {
        var t = new Thread(Launch) { IsBackground = true, Name = "verification launcher" };
        t.Start();
        return t;
    });

    public bool OwnUser { get; }
    public bool Isolated => namespaces.Length > 0;
    public bool ReadOnlyView { get; }
    public bool Limits { get; }
    public bool ParentDeath { get; }

    /// <summary>The shell script run inside the namespaces: folder, mount, prlimit, setpriv, uid, budget, cpu, then the command.</summary>
    const string Inside = """
        dir=$1 mount=$2 prlimit=$3 setpriv=$4 uid=$5 budget=$6 cpu=$7
        shift 7
        if [ -n "$mount" ]; then
          "$mount" --bind "$dir" "$dir" || exit 125
          while read -r _ point _; do
            [ "$point" = "$dir" ] || "$mount" -o remount,bind,ro "$point" 2>/dev/null
          done < /proc/self/mounts
          # The working folder was entered before the bind: enter the writable mount on top of it.
          cd "$dir" || exit 125
        fi
        if [ -n "$setpriv" ]; then
          # A change of user clears the parent-death signal that unshare --kill-child set: set it again after it.
          set -- "$setpriv" --reuid="$uid" --regid="$uid" --clear-groups --inh-caps=-all --bounding-set=-all --no-new-privs --pdeathsig KILL -- "$@"
        fi
        if [ -n "$prlimit" ]; then
          if [ -n "$setpriv" ]; then set -- "$prlimit" --nproc="$budget" --cpu="$cpu" -- "$@"; else set -- "$prlimit" --cpu="$cpu" -- "$@"; fi
        fi
        exec "$@"
        """;

    public Sandbox(ServerOptions options, ILogger<Sandbox> log)
    {
        this.options = options;
        this.log = log;
        slotFolder = Path.Combine(Path.GetTempPath(), "vorlane-sandbox-slots");
        if (!OperatingSystem.IsLinux())
        {
            log.LogWarning("verification children run unboxed: the sandbox needs Linux");
            return;
        }
        shell = Tool("sh");
        setpriv = Tool("setpriv");
        unshare = Tool("unshare");
        prlimit = Tool("prlimit");
        mount = Tool("mount");
        chown = Tool("chown");
        bool root = Environment.IsPrivilegedProcess;
        ParentDeath = setpriv != null && Works(setpriv, "--pdeathsig", "KILL", "--", "/bin/sh", "-c", ":");
        OwnUser = root && setpriv != null && chown != null && Works(setpriv, "--reuid=" + options.SandboxUidBase, "--regid=" + options.SandboxUidBase,
            "--clear-groups", "--inh-caps=-all", "--bounding-set=-all", "--no-new-privs", "--", "/bin/sh", "-c", ":");
        if (unshare != null)
            foreach (var candidate in new[] { new[] { "--net", "--mount", "--pid", "--fork", "--kill-child", "--mount-proc" },
                         ["--map-root-user", "--net", "--mount", "--pid", "--fork", "--kill-child", "--mount-proc"] })
                if (Works(unshare, [.. candidate, "--", "/bin/sh", "-c", ":"])) { namespaces = [unshare, .. candidate, "--"]; break; }
        // In a user namespace of its own the server is root only over itself: it has no other user to hand a child.
        if (namespaces.Contains("--map-root-user")) OwnUser = false;
        ReadOnlyView = Isolated && mount != null && shell != null && ReadOnlyWorks();
        Limits = prlimit != null && Works(prlimit, "--cpu=60", "--", "/bin/sh", "-c", ":");
        if (shell == null) { ReadOnlyView = false; Limits = false; }

        if (!OwnUser) log.LogWarning("verification children run as the server's own user: starting them as a user of their own needs root and setpriv (util-linux)");
        if (!OwnUser || !Limits) log.LogWarning("verification children may start processes: a process budget needs their own user and prlimit (util-linux)");
        if (!Limits) log.LogWarning("verification children have no kernel CPU limit (prlimit, util-linux); the server's CPU watchdog still stops them");
        if (!Isolated) log.LogWarning("verification children keep the network and see the server's processes: this machine cannot give them namespaces of their own (unshare, util-linux)");
        if (!ReadOnlyView) log.LogWarning("verification children can write outside their folder: a read-only view needs a mount namespace and mount");
        if (!ParentDeath) log.LogWarning("verification children outlive a killed server until their limits end them: a parent-death signal needs setpriv (util-linux)");
        CleanUp();
    }

    /// <summary>A free account for one child; with no own user, a slot that changes nothing.</summary>
    public SandboxSlot Enter(string folder)
    {
        if (!OwnUser || OperatingSystem.IsWindows()) return new SandboxSlot(-1, null);
        if (!Directory.Exists(slotFolder))
            Directory.CreateDirectory(slotFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        for (int i = 0; i < 4096; i++)
        {
            int uid = options.SandboxUidBase + i;
            FileStream lockFile;
            try
            {
                lockFile = new FileStream(Path.Combine(slotFolder, uid.ToString(CultureInfo.InvariantCulture)), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                continue; // another child holds this id
            }
            var slot = new SandboxSlot(uid, lockFile);
            try
            {
                HandOver(folder, slot);
            }
            catch (IOException)
            {
                slot.Dispose();
                throw;
            }
            return slot;
        }
        throw new IOException("no free user id for a verification child");
    }

    /// <summary>Makes <paramref name="folder"/> (and what is in it) the slot's user's.</summary>
    public void HandOver(string folder, SandboxSlot slot)
    {
        if (slot.Uid < 0) return;
        string id = slot.Uid.ToString(CultureInfo.InvariantCulture);
        if (Run(chown!, "-R", id + ":" + id, folder) != 0) throw new IOException($"could not hand {folder} to the child's user {id}");
    }

    /// <summary>
    /// Starts <paramref name="psi"/> (its file, arguments, folder and environment as the child should have them) inside
    /// the box. PATH is emptied: the wrappers and the game are named by their full paths.
    /// </summary>
    public Task<Process> StartAsync(ProcessStartInfo psi, SandboxSlot slot, string folder, bool kernelCpuLimit = true)
    {
        var boxed = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardInput = psi.RedirectStandardInput,
            RedirectStandardOutput = psi.RedirectStandardOutput,
            RedirectStandardError = psi.RedirectStandardError,
            WorkingDirectory = psi.WorkingDirectory,
        };
        boxed.Environment.Clear();
        foreach (var (k, v) in psi.Environment) if (v != null) boxed.Environment[k] = v;
        boxed.Environment["PATH"] = "";
        var command = new List<string>();
        if (ParentDeath) command.AddRange([setpriv!, "--pdeathsig", "KILL", "--"]);
        command.AddRange(namespaces);
        if (shell != null && (ReadOnlyView || Limits || OwnUser))
        {
            // The kernel's limit is a backstop behind the watchdog; a warm worker's CPU adds up over its replays.
            string cpu = kernelCpuLimit ? ((int)Math.Ceiling(options.VerifyCpuSeconds) + 2).ToString(CultureInfo.InvariantCulture) : "unlimited";
            command.AddRange([shell, "-c", Inside, "sandbox", folder, ReadOnlyView ? mount! : "", Limits ? prlimit! : "", OwnUser ? setpriv! : "",
                slot.Uid.ToString(CultureInfo.InvariantCulture), ProcessBudget.ToString(CultureInfo.InvariantCulture), cpu]);
        }
        command.Add(psi.FileName);
        command.AddRange(psi.ArgumentList);
        boxed.FileName = command[0];
        foreach (var a in command.Skip(1)) boxed.ArgumentList.Add(a);
        var started = new TaskCompletionSource<Process>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Launcher.Value;
        Starts.Add((boxed, started));
        return started.Task;
    }

    static void Launch()
    {
        foreach (var (psi, started) in Starts.GetConsumingEnumerable())
        {
            try
            {
                started.SetResult(Process.Start(psi) ?? throw new InvalidOperationException("the game process did not start"));
            }
            catch (Exception ex)
            {
                started.SetException(ex);
            }
        }
    }

    /// <summary>
    /// Children and folders of a server that was killed: folders are named after their server's process id; a folder
    /// whose server is gone is removed, and any process still running from it is killed first.
    /// </summary>
    void CleanUp()
    {
        var gone = new List<string>();
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            var parts = Path.GetFileName(dir)[FolderPrefix.Length..].Split('-');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && !Alive(pid)) gone.Add(dir);
        }
        if (gone.Count == 0) return;
        int killed = 0;
        foreach (var proc in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(proc), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            string cmdline;
            try { cmdline = File.ReadAllText(Path.Combine(proc, "cmdline")); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            if (!gone.Any(d => cmdline.Contains(d + "/", StringComparison.Ordinal) || cmdline.Contains(d + "\0", StringComparison.Ordinal))) continue;
            try
            {
                using var p = Process.GetProcessById(pid);
                p.Kill();
                killed++;
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }
        int removed = 0;
        foreach (var dir in gone)
        {
            // A process just killed may still be closing files in it: a few tries, a moment apart.
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
                    removed++;
                    break;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    if (attempt < 5) { Thread.Sleep(100); continue; }
                    log.LogWarning("could not remove {Dir}: {Message}", dir, ex.Message);
                    break;
                }
            }
        }
        if (removed + killed > 0)
            log.LogWarning("removed {Folders} verification folders and killed {Processes} processes left by a server that was stopped abruptly", removed, killed);
    }

    /// <summary>A new folder for one child, named after this server so that a later start can tell it was left behind.</summary>
    public static DirectoryInfo NewFolder() =>
        Directory.CreateTempSubdirectory(FolderPrefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-");

    bool ReadOnlyWorks()
    {
        var dir = NewFolder();
        try
        {
            string probe = Path.Combine(dir.FullName, "w");
            string outside = Path.Combine(Path.GetTempPath(), FolderPrefix + "probe-" + Guid.NewGuid().ToString("N"));
            int code = Run(namespaces[0], [.. namespaces.Skip(1), shell!, "-c", Inside, "sandbox", dir.FullName, mount!, "", "", "0", "0", "0",
                shell!, "-c", "echo > \"$0\" && ! (echo > \"$1\") 2>/dev/null", probe, outside]);
            bool ok = code == 0 && File.Exists(probe) && !File.Exists(outside);
            if (File.Exists(outside)) File.Delete(outside);
            return ok;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
    }

    /// <summary>A system tool by its full path (never from PATH, which the child does not get).</summary>
    static string? Tool(string name) => SystemFolders.Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    static readonly string[] SystemFolders = ["/usr/bin", "/bin", "/usr/sbin", "/sbin"];

    static bool Works(string file, params string[] args) => Run(file, args) == 0;

    static int Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return -1;
            var drain = Task.WhenAll(p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
            if (!p.WaitForExit(TimeSpan.FromSeconds(10))) { p.Kill(entireProcessTree: true); return -1; }
            drain.Wait();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    /// <summary>Nothing to release: the launcher thread outlives every sandbox, on purpose.</summary>
    public void Dispose() { }
}
