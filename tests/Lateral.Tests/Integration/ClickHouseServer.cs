using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Lateral.Tests.Game;

namespace Lateral.Tests.Integration;

/// <summary>
/// A ClickHouse server of the test's own: Debian's clickhouse-server started as a child process on free
/// loopback ports with a temporary data folder and configuration, the analytics table made, and stopped
/// (its folder removed) at the end. Users: "default" for the test's own queries, "game_writer" (no
/// DDL, the analytics database only) for the game, "report_reader" (read-only) for the report.
/// </summary>
public sealed class ClickHouseServer : IDisposable
{
    public const string Database = "lateral";
    public const string Table = "lateral.analytics";
    public const string Writer = "game_writer";
    public const string Reader = "report_reader";

    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lateral-clickhouse-" + Guid.NewGuid().ToString("N"));
    private Process? _process;

    /// <summary>The server's program, or null when the package is not installed.</summary>
    public static string? Program { get; } = Find();

    /// <summary>Why the ClickHouse tests cannot run here, or null when they can (or must: CI=true).</summary>
    public static string? SkipReason =>
        Program != null || Environment.GetEnvironmentVariable("CI") == "true" ? null
        : "clickhouse-server is not installed (Debian: apt-get install -y clickhouse-server); the ClickHouse tests are skipped";

    public ClickHouseServer()
    {
        if (Program == null)
            throw new InvalidOperationException("clickhouse-server is not installed, and CI=true says these tests must run: install it with apt-get install -y clickhouse-server");
        WriterPassword = RandomNumberGenerator.GetHexString(24, lowercase: true);
        ReaderPassword = RandomNumberGenerator.GetHexString(24, lowercase: true);
        HttpPort = TestCollector.FreePort();
        TcpPort = TestCollector.FreePort();
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "config.xml"), Config());
        File.WriteAllText(Path.Combine(_dir, "users.xml"), Users());
        Start();
        Query($"CREATE DATABASE IF NOT EXISTS {Database}");
        Query($"""
            CREATE TABLE IF NOT EXISTS {Table} (
                install_id String, seq UInt64, ts String, kind String, name String, params String
            ) ENGINE = ReplacingMergeTree ORDER BY (install_id, seq)
            """);
    }

    public int HttpPort { get; }
    public int TcpPort { get; }
    public string WriterPassword { get; }
    public string ReaderPassword { get; }
    public string BaseUrl => $"http://127.0.0.1:{HttpPort}/";

    /// <summary>The game's Analytics:Url: an insert of JSON lines into the table.</summary>
    public string InsertUrl => BaseUrl + "?query=" + Uri.EscapeDataString($"INSERT INTO {Table} FORMAT JSONEachRow");

    /// <summary>The game's Analytics:Token: the insert-only user's name and password.</summary>
    public string WriterToken => $"{Writer}:{WriterPassword}";

    public bool Running => _process is { HasExited: false };

    /// <summary>Starts the server (again, on the same folder and ports) and waits until it answers.</summary>
    public void Start()
    {
        if (Running) return;
        var info = new ProcessStartInfo(Program!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _dir,
        };
        info.ArgumentList.Add("--config-file=" + Path.Combine(_dir, "config.xml"));
        _process = Process.Start(info)!;
        var started = _process;
        // A test run that ends without disposing its fixtures must not leave a server behind.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (!started.HasExited) started.Kill(); }
            catch (InvalidOperationException) { }
        };
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (_process.HasExited)
                throw new InvalidOperationException($"clickhouse-server stopped at start (exit {_process.ExitCode}): {ServerErrors()}");
            try
            {
                if (s_http.GetStringAsync(BaseUrl + "ping").Result.StartsWith("Ok", StringComparison.Ordinal)) return;
            }
            catch (AggregateException) { }
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("clickhouse-server did not answer within 60 s: " + ServerErrors());
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Stops the server as a crash would (SIGKILL): a graceful stop of this version waits about ten seconds,
    /// and every insert it has answered is already in its data folder.
    /// </summary>
    public void Stop()
    {
        if (!Running) return;
        _process!.Kill();
        _process.WaitForExit();
    }

    /// <summary>Runs one statement as the default user; the answer as text.</summary>
    public string Query(string sql, string? user = null, string? password = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl) { Content = new StringContent(sql) };
        if (user != null)
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Basic",
                Convert.ToBase64String(Encoding.UTF8.GetBytes($"{user}:{password}")));
        using var response = s_http.Send(request);
        var text = response.Content.ReadAsStringAsync().Result;
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"ClickHouse answered {(int)response.StatusCode}: {text}");
        return text;
    }

    private string ServerErrors()
    {
        var log = Path.Combine(_dir, "server.err.log");
        return File.Exists(log) ? string.Join(" | ", File.ReadLines(log).TakeLast(5)) : "(no error log)";
    }

    private string Config() => $"""
        <?xml version="1.0"?>
        <yandex>
          <logger>
            <level>warning</level>
            <log>{_dir}/server.log</log>
            <errorlog>{_dir}/server.err.log</errorlog>
            <console>0</console>
          </logger>
          <listen_host>127.0.0.1</listen_host>
          <http_port>{HttpPort}</http_port>
          <tcp_port>{TcpPort}</tcp_port>
          <path>{_dir}/data/</path>
          <tmp_path>{_dir}/data/tmp/</tmp_path>
          <user_files_path>{_dir}/data/user_files/</user_files_path>
          <format_schema_path>{_dir}/data/format_schemas/</format_schema_path>
          <users_config>users.xml</users_config>
          <default_profile>default</default_profile>
          <default_database>default</default_database>
          <mark_cache_size>268435456</mark_cache_size>
          <uncompressed_cache_size>268435456</uncompressed_cache_size>
          <max_concurrent_queries>20</max_concurrent_queries>
        </yandex>
        """;

    private string Users() => $"""
        <?xml version="1.0"?>
        <yandex>
          <profiles>
            <default/>
            <insert_only><readonly>0</readonly><allow_ddl>0</allow_ddl></insert_only>
            <read_only><readonly>1</readonly></read_only>
          </profiles>
          <users>
            <default>
              <password></password>
              <networks><ip>127.0.0.1</ip></networks>
              <profile>default</profile>
              <quota>default</quota>
            </default>
            <{Writer}>
              <password_sha256_hex>{Sha256(WriterPassword)}</password_sha256_hex>
              <networks><ip>127.0.0.1</ip></networks>
              <profile>insert_only</profile>
              <quota>default</quota>
              <allow_databases><database>{Database}</database></allow_databases>
            </{Writer}>
            <{Reader}>
              <password_sha256_hex>{Sha256(ReaderPassword)}</password_sha256_hex>
              <networks><ip>127.0.0.1</ip></networks>
              <profile>read_only</profile>
              <quota>default</quota>
              <allow_databases><database>{Database}</database></allow_databases>
            </{Reader}>
          </users>
          <quotas><default/></quotas>
        </yandex>
        """;

    private static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static string? Find()
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(new[] { "/usr/sbin", "/usr/bin", "/usr/local/bin" });
        return dirs.Select(d => Path.Combine(d, "clickhouse-server")).FirstOrDefault(File.Exists);
    }

    public void Dispose()
    {
        try { Stop(); }
        finally
        {
            _process?.Dispose();
            try { Directory.Delete(_dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
