/*
 * Runs the built server as a process of its own and judges it from outside, by its HTTPS answers,
 * exit code and output. CertificateAs writes the certificate files and returns the settings that
 * name them, Settings adds the Redis connection, data folder and address, and ServerProcess.Start
 * takes the result. Tests that expect service poll with WaitUntilServedAsync before they assert;
 * the test of unloadable certificates waits for the exit instead. Redis comes from the shared
 * fixture, while the folder and certificate belong to one test case.
 */
using System.Net;
using System.Net.Http.Json;

namespace Tock.Server.Tests;

/// <summary>
/// HTTPS from Kestrel's own settings, on the built server as an operator starts it: a certificate
/// made here, given as a PFX or a PEM pair, served on a loopback port to a client that trusts it
/// alone; and a certificate that cannot be loaded stops the start with one line.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class HttpsTests(OneRedisFixture shared) : IDisposable
{
    /// <summary>
    /// .NET configuration reads a double underscore in an environment variable as a section
    /// separator, so Endpoint + "Url" sets Kestrel:Endpoints:Https:Url.
    /// </summary>
    private const string Endpoint = "Kestrel__Endpoints__Https__";

    /// <summary>
    /// Bounds both waits: for a first answer from a server that should serve, and for the exit of
    /// one that should not.
    /// </summary>
    private static readonly TimeSpan StartWithin = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each form starts with an
    /// empty folder and a new certificate.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tock-https-").FullName;
    private readonly TestCertificate ours = new();

    [SkippableTheory]
    [InlineData("pfx")]
    [InlineData("pem pair")]
    [InlineData("pem pair, key encrypted")]
    public async Task ThePlayerSignsUpAndReadsTheBoardOverHttpsWithTheCertificateTheSettingsName(string form)
    {
        shared.Empty();
        var port = PrivateRedis.FreePort();
        using var server = ServerProcess.Start(Settings(port, CertificateAs(form)), onAPortOfItsOwn: false);
        using var client = ours.TrustingOnlyThis();

        await WaitUntilServedAsync(server, client, $"https://127.0.0.1:{port}/boards/TopRank");
        var signUp = await client.PostAsJsonAsync($"https://localhost:{port}/players", new { name = "Ada" });
        var board = await client.GetAsync($"https://localhost:{port}/boards/TopRank");

        Assert.Equal((HttpStatusCode.Created, HttpStatusCode.OK), (signUp.StatusCode, board.StatusCode));
        Assert.Contains("\"secret\"", await signUp.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The client above trusted exactly our certificate: one that trusts another is turned away.
        using var another = new TestCertificate();
        using var stranger = another.TrustingOnlyThis();
        // A certificate the client rejects fails the TLS handshake, which HttpClient reports as an
        // exception rather than a status code.
        await Assert.ThrowsAsync<HttpRequestException>(() => stranger.GetAsync($"https://localhost:{port}/boards/TopRank"));
    }

    [SkippableFact]
    public async Task TheDeployedExampleSettingsServeHttpsAndLogJsonLines()
    {
        shared.Empty();
        // A content root of its own puts the built appsettings.json beside the deployed Production
        // file, so the server reads the two together.
        var root = Directory.CreateDirectory(Path.Combine(folder, "content")).FullName;
        File.Copy(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), Path.Combine(root, "appsettings.json"));
        File.Copy(Path.Combine(RepositoryRoot(), "deploy", "appsettings.Production.json"), Path.Combine(root, "appsettings.Production.json"));
        var port = PrivateRedis.FreePort();
        // Over the file, as a test machine differs: the port (443 needs a capability), the PEM pair, the data folder.
        var settings = Settings(port, CertificateAs("pem pair"));
        settings["ASPNETCORE_CONTENTROOT"] = root;
        // The environment's name selects appsettings.Production.json, which is layered over
        // appsettings.json. Environment variables are read after both files, so the values from
        // Settings win over the file's.
        settings["ASPNETCORE_ENVIRONMENT"] = "Production";
        using var server = ServerProcess.Start(settings, onAPortOfItsOwn: false);
        using var client = ours.TrustingOnlyThis();

        await WaitUntilServedAsync(server, client, $"https://localhost:{port}/boards/TopRank");
        var board = await client.GetAsync($"https://localhost:{port}/boards/TopRank");

        Assert.Equal(HttpStatusCode.OK, board.StatusCode);
        var lines = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Assert.All passes on an empty list, so without this a server that logged nothing would
        // pass.
        Assert.NotEmpty(lines);
        // A line that is not JSON makes Parse throw, which fails the test too; the kind check
        // turns away bare values such as a number or a string.
        Assert.All(lines, line => Assert.Equal(System.Text.Json.JsonValueKind.Object, System.Text.Json.JsonDocument.Parse(line).RootElement.ValueKind));
    }

    [SkippableTheory]
    [InlineData("pfx, wrong password", "the password may be incorrect")]
    [InlineData("pfx, no such file", "missing.pfx")]
    [InlineData("pem pair, no such key file", "missing.key.pem")]
    [InlineData("pem pair, another certificate's key", "does not match")]
    [InlineData("pem pair, key encrypted, no password", "no password was provided")]
    public void ACertificateThatCannotBeLoadedStopsTheStartWithOneLine(string form, string reason)
    {
        using var server = ServerProcess.Start(Settings(PrivateRedis.FreePort(), CertificateAs(form)), onAPortOfItsOwn: false);

        var exit = server.ExitCode(StartWithin);

        // Assert.True is used for its message: a wrong exit code is shown with both output
        // streams.
        Assert.True(exit == 1, $"exit {exit}\n{server.Output}\n{server.Error}");
        // Blank lines are dropped first, so exactly one line with text may stand on standard
        // error.
        var line = Assert.Single(server.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Tock.Server: Kestrel:Endpoints (an https one's Certificate:Path, with :Password or :KeyPath) cannot be served: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // .NET begins each stack frame with this text. Both streams are searched, so a trace
        // logged to standard output fails the test as well.
        Assert.DoesNotContain("   at ", server.Output + server.Error, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // The server is a using variable of the test method, so it is disposed before xUnit calls
        // this and the folder it wrote to is deleted.
        ours.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private Dictionary<string, string> Settings(int port, Dictionary<string, string> certificate)
    {
        return new Dictionary<string, string>(certificate)
        {
            ["Redis__Connection"] = shared.Connection,
            ["Data__Folder"] = Path.Combine(folder, "data"),
            [Endpoint + "Url"] = $"https://127.0.0.1:{port}",
        };
    }

    /// <summary>The certificate's files, written as the form says, and the settings that name them.</summary>
    private Dictionary<string, string> CertificateAs(string form)
    {
        var pfx = Path.Combine(folder, "server.pfx");
        var pem = Path.Combine(folder, "server.pem");
        var key = Path.Combine(folder, "server.key.pem");
        ours.WritePfx(pfx);
        ours.WriteCertificatePem(pem);
        // The PFX and the PEM pair are written whatever the form. The search matches both "pem
        // pair, key encrypted" and "pem pair, key encrypted, no password"; those two differ only
        // in whether the settings carry the password.
        ours.WriteKeyPem(key, encrypted: form.Contains("encrypted", StringComparison.Ordinal));
        if (form == "pem pair, another certificate's key")
        {
            // Written to the same path after our own key, so server.pem is left beside a key that
            // does not belong to it.
            using var another = new TestCertificate();
            another.WriteKeyPem(key, encrypted: false);
        }

        // Chooses which paths and password the settings name. An unknown form throws, so a
        // misspelt InlineData fails instead of testing some other case.
        return form switch
        {
            "pfx" => Certificate(pfx, password: TestCertificate.Password),
            "pfx, wrong password" => Certificate(pfx, password: "not the password"),
            "pfx, no such file" => Certificate(Path.Combine(folder, "missing.pfx"), password: TestCertificate.Password),
            "pem pair" or "pem pair, another certificate's key" => Certificate(pem, key),
            "pem pair, no such key file" => Certificate(pem, Path.Combine(folder, "missing.key.pem")),
            "pem pair, key encrypted" => Certificate(pem, key, TestCertificate.Password),
            "pem pair, key encrypted, no password" => Certificate(pem, key),
            _ => throw new ArgumentException($"No certificate form '{form}'.", nameof(form)),
        };
    }

    private static Dictionary<string, string> Certificate(string path, string? key = null, string? password = null)
    {
        // Path is set for both kinds. A null key or password leaves its setting out altogether,
        // and it is the presence of KeyPath that makes Kestrel read a PEM pair.
        var settings = new Dictionary<string, string> { [Endpoint + "Certificate__Path"] = path };
        if (key is not null)
        {
            settings[Endpoint + "Certificate__KeyPath"] = key;
        }

        if (password is not null)
        {
            settings[Endpoint + "Certificate__Password"] = password;
        }

        return settings;
    }

    private static string RepositoryRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the first one holding Tock.slnx. Above the file
        // system's root Parent is null, which ends the loop and leads to the exception below.
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Tock.slnx")))
        {
            root = root.Parent;
        }

        return root?.FullName ?? throw new InvalidOperationException($"No folder above {AppContext.BaseDirectory} holds Tock.slnx.");
    }

    private static async Task WaitUntilServedAsync(ServerProcess server, HttpClient client, string address)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // Any answer counts as served, whatever its status. A refused connection and a
            // rejected certificate both throw HttpRequestException, so either is retried while the
            // process lives and time remains.
            try
            {
                using var answer = await client.GetAsync(address);
                return;
            }
            catch (HttpRequestException) when (!server.HasExited && clock.Elapsed < StartWithin)
            {
                await Task.Delay(100);
            }
            catch (HttpRequestException e)
            {
                // Reached once the filter above is false: the server has exited or the time is up.
                // The last failure is kept as the inner exception, beside what the server wrote.
                throw new InvalidOperationException($"The server did not serve {address}.\n{server.Output}\n{server.Error}", e);
            }
        }
    }
}
