using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Lumora.EndToEnd.Tests.Net;
using Lumora.EndToEnd.Tests.Window;
using Lumora.EndToEnd.Tests.WorldServer;
using Lumora.LocalServer;
using Lumora.LocalServer.Http;
using Multiplayer;
using Newtonsoft.Json.Linq;
using Xunit;
using Xunit.Abstractions;

namespace Lumora.EndToEnd.Tests.Hostile;

/// <summary>
/// The stand-in against a hostile peer on the same machine: real HTTP requests, datagrams and
/// connections, as another program would send them.
/// </summary>
[Collection(ProcessMeasures.Name)]
public sealed class HostileStandInTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Started anew for each test, as xUnit makes one instance per test. It shares the test's heap,
    /// which the memory test relies on, and its Accounts can be changed directly.
    /// </summary>
    private readonly LocalStack _stack = LocalStack.Start();
    // Wall-clock bound: these tests run last, after a whole suite on a loaded machine may have left the
    // thread pool short, and eight 28 MB sends then took over 30 s to be refused once.
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(120) };

    public void Dispose()
    {
        _http.Dispose();
        _stack.Dispose();
    }

    /// <summary>
    /// Parsing as a JObject is a check in itself: an empty body, plain text or an array throws, so
    /// refusals must be JSON objects too.
    /// </summary>
    private async Task<(HttpStatusCode Status, JObject Body)> Post(string url, string body)
    {
        using var answer = await _http.PostAsync(url, new StringContent(body, Encoding.UTF8, "application/json"));
        return (answer.StatusCode, JObject.Parse(await answer.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// Returns a JToken because a character is an object while an account's list is an array.
    /// </summary>
    private async Task<(HttpStatusCode Status, JToken Body)> Get(string url)
    {
        using var answer = await _http.GetAsync(url);
        return (answer.StatusCode, JToken.Parse(await answer.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// The address serves as both login_id and email, and the token stands for the device. A null
    /// token is sent as a JSON null, not left out.
    /// </summary>
    private Task<(HttpStatusCode Status, JObject Body)> SignIn(string email, string? token, string route = "Login")
        => Post(_stack.Http.RegionApi + "Controllers/Profile/" + route,
            new JObject { ["loginType"] = 2, ["login_id"] = email, ["email"] = email, ["authCode"] = token }.ToString());

    /// <summary>
    /// The status must appear both on the HTTP answer and in error.statusCode. A secret, when
    /// given, is searched for in the whole body, so it may not turn up in any field.
    /// </summary>
    private static void Refused(HttpStatusCode expected, (HttpStatusCode Status, JObject Body) answer, string? secret = null)
    {
        Assert.Equal(expected, answer.Status);
        Assert.Equal((int)expected, (int)answer.Body["error"]!["statusCode"]!);
        if (secret != null) Assert.DoesNotContain(secret, answer.Body.ToString());
    }

    [Fact]
    public async Task A_sign_in_with_another_players_address_and_ones_own_token_is_refused_and_reaches_nothing_of_theirs()
    {
        var (status, victim) = await SignIn("victim@example.com", "victims-device");
        Assert.Equal(HttpStatusCode.OK, status);
        // Later calls present this uuid as the account's credential, so it is the secret the
        // refusals below must not reveal.
        var uuid = (string)victim["uuid"]!;
        var made = await Post(_stack.Http.GameApi + "Controllers/Character/Create?uuid=" + uuid,
            new JObject { ["name"] = "Victim", ["hero_id"] = 1, ["gender_id"] = 0, ["school_id"] = 1, ["faceId"] = 1, ["hairStyleId"] = 1 }.ToString());
        Assert.Equal(HttpStatusCode.OK, made.Status);

        // Another device, or none, is told why and learns nothing of the account.
        var other = await SignIn("victim@example.com", "thiefs-device");
        Refused(HttpStatusCode.Unauthorized, other, uuid);
        Assert.Equal(LocalAccounts.OtherDevice, (string)other.Body["error"]!["message"]!);
        Refused(HttpStatusCode.Unauthorized, await SignIn("victim@example.com", "thiefs-device", "Link"), uuid);
        // A null or empty token is a bad request (400), unlike the wrong token above, which is
        // unauthorized (401).
        Refused(HttpStatusCode.BadRequest, await SignIn("victim@example.com", null), uuid);
        Refused(HttpStatusCode.BadRequest, await SignIn("victim@example.com", ""), uuid);

        // The owner's device still signs in, to the same account, and the character is still there.
        var again = await SignIn("victim@example.com", "victims-device");
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(uuid, (string)again.Body["uuid"]!);
        Assert.Single((JArray)again.Body["characters"]!);

        // An account made before accounts kept their device is tied to the next device that signs in.
        var before = (await SignIn("older@example.com", "first-device")).Body;
        _stack.Accounts.Database.Write((c, tx) =>
        {
            // Clearing device_key puts the account in the state of one made before devices were
            // kept.
            using var untie = Lumora.LocalServer.Storage.LocalDatabase.Command(c, tx, "UPDATE accounts SET device_key = NULL WHERE id = $id;", ("$id", (int)before["id"]!));
            return untie.ExecuteNonQuery();
        });
        Assert.Equal(HttpStatusCode.OK, (await SignIn("older@example.com", "next-device")).Status);
        // The device that made the account is now the stranger: next-device took the empty place,
        // and the tie holds from then on.
        Refused(HttpStatusCode.Unauthorized, await SignIn("older@example.com", "first-device"), (string)before["uuid"]!);
    }

    [Fact]
    public async Task A_character_and_an_accounts_list_are_answered_only_with_the_owners_credential()
    {
        var owner = (await SignIn("owner@example.com", "owner-device")).Body;
        var stranger = (await SignIn("stranger@example.com", "stranger-device")).Body;
        var made = (await Post(_stack.Http.GameApi + "Controllers/Character/Create?uuid=" + (string)owner["uuid"]!,
            new JObject { ["name"] = "Owned", ["hero_id"] = 1, ["gender_id"] = 0, ["school_id"] = 1, ["faceId"] = 1, ["hairStyleId"] = 1 }.ToString())).Body;
        var path = _stack.Http.GameApi + "Controllers/Character/" + (int)made["id"]!;

        // Three ways to fail: no uuid and an unknown one give 401, while a valid uuid of another
        // account gives 404.
        var none = await Get(path);
        Assert.Equal(HttpStatusCode.Unauthorized, none.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(path + "?uuid=not-a-key")).Status);
        var theirs = await Get(path + "?uuid=" + (string)stranger["uuid"]!);
        Assert.Equal(HttpStatusCode.NotFound, theirs.Status);
        Assert.DoesNotContain("Owned", theirs.Body.ToString());
        // A missing character answers the same as another account's, so neither tells which ids exist.
        Assert.Equal(theirs.Body.ToString(), (await Get(_stack.Http.GameApi + "Controllers/Character/99999?uuid=" + (string)stranger["uuid"]!)).Body.ToString());

        var mine = await Get(path + "?uuid=" + (string)owner["uuid"]!);
        Assert.Equal(HttpStatusCode.OK, mine.Status);
        Assert.Equal("Owned", (string)mine.Body["name"]!);

        // The account's list likewise: without its uuid, with none known, or with another account's.
        var list = _stack.Http.GameApi + "Controllers/Character/GetCharacters/" + (int)owner["id"]!;
        // Here a stranger's valid uuid also gets 401, not the 404 of a single character, because
        // the account id is in the path and does not match the credential.
        foreach (var query in new[] { "", "?uuid=not-a-key", "?uuid=" + (string)stranger["uuid"]! })
        {
            var refused = await Get(list + query);
            Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
            Assert.DoesNotContain("Owned", refused.Body.ToString());
        }
        var listed = await Get(list + "?uuid=" + (string)owner["uuid"]!);
        Assert.Equal(HttpStatusCode.OK, listed.Status);
        Assert.Equal("Owned", (string)Assert.Single((JArray)listed.Body)["name"]!);
    }

    /// <summary>A body of a given size that is made as it is sent, so that the test itself holds none of it.</summary>
    private sealed class Filler(long length, bool announced) : HttpContent
    {
        /// <summary>
        /// Writes one reused 64 KiB chunk until length is reached, cutting the last to what
        /// remains; 28 MiB takes 448 full chunks. The first byte is an opening brace and all others
        /// are the letter a, so the body starts like JSON but never becomes valid.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'a');
            chunk[0] = (byte)'{';
            for (long sent = 0; sent < length; sent += chunk.Length)
            {
                await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, length - sent)));
                chunk[0] = (byte)'a';
            }
        }

        /// <summary>
        /// Returning true makes HttpClient send a Content-Length, so the size is known from the
        /// headers. Returning false makes it send the body chunked, and the receiver learns the
        /// size only by counting.
        /// </summary>
        protected override bool TryComputeLength(out long size)
        {
            size = length;
            return announced;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Eight_concurrent_oversized_sign_ins_are_refused_and_the_stand_in_stays_small(bool announced)
    {
        // Garbage from earlier tests is cleared first, since a collection during the sends would
        // otherwise lower the heap and hide growth.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long baseline = GC.GetTotalMemory(true), peak = baseline;
        var url = _stack.Http.RegionApi + "Controllers/Profile/Login";
        // Eight bodies of 28 MiB make 224 MiB, all sent from this process without being held, so
        // heap growth points to the receiving side.
        var sends = Enumerable.Range(0, 8).Select(async _ =>
        {
            try
            {
                using var answer = await _http.PostAsync(url, new Filler(28L << 20, announced));
                return (int)answer.StatusCode;
            }
            // The stand-in may close a connection whose body it will not read before the whole of it is sent.
            catch (HttpRequestException) { return 0; }
        }).ToArray();
        var all = Task.WhenAll(sends);
        while (!all.IsCompleted)
        {
            // Samples about every 5 ms without forcing a collection, so garbage not yet collected
            // counts too. The peak starts at the baseline and can only rise, which keeps the
            // difference from going below zero.
            peak = Math.Max(peak, GC.GetTotalMemory(false));
            await Task.Delay(5);
        }
        var statuses = await all;
        output.WriteLine($"statuses {string.Join(",", statuses)}, heap peak +{(peak - baseline) >> 20} MiB");

        // 0 marks a connection closed during the send and 413 a refusal that arrived; any other
        // status fails.
        Assert.All(statuses, s => Assert.Contains(s, new[] { 0, 413 }));
        // 64 MiB would hold two of the eight bodies but not three, so buffering them all cannot
        // pass.
        Assert.InRange(peak - baseline, 0, 64L << 20);
        // A body a little over the route's limit, sent whole, is answered in the error form; one of the usual size signs in.
        var over = await Post(url, new JObject { ["loginType"] = 2, ["login_id"] = "over@example.com", ["authCode"] = new string('t', BodyLimit.Profile) }.ToString());
        // The authCode alone has BodyLimit.Profile characters, so the JSON around it takes the
        // body over the limit.
        Refused((HttpStatusCode)413, over);
        Assert.Equal(HttpStatusCode.OK, (await SignIn("after@example.com", "a-device")).Status);
    }

    [Fact]
    public void A_udp_hello_for_another_players_character_from_another_port_does_not_take_its_address()
    {
        using var h = new NetHarness();
        var session = h.LogIn(42);
        var manager = h.Client.tcpClient!;
        var bound = (IPEndPoint)manager.LocalUdpEndPoint!;
        // The player's own hello must be in before the false ones, or there would be no address to
        // defend.
        Assert.True(GameServer.WaitFor(() => session.UdpPeer != null, TimeSpan.FromSeconds(5)));
        Assert.Equal(bound.Port, session.UdpPeer!.Port);

        // Another program on the machine says hello for character 42, then pings.
        using var thief = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        thief.Connect(IPAddress.Loopback, h.Server.Port);
        // The same form of hello as the player's: a zero byte, then the character id as an int.
        var hello = new DataStreamWriter();
        hello.WriteByte(0);
        hello.WriteInt(42);
        for (int i = 0; i < 3; i++) thief.Send(hello.ToArray());
        // Four is the player's own hello plus the three sent here. Waiting for them keeps the
        // later checks from passing merely because nothing had arrived yet.
        Assert.True(GameServer.WaitFor(() => h.Server.UdpHellos.Count >= 4, TimeSpan.FromSeconds(5)), "the hellos did not arrive");
        thief.Send([TcpSocketManager.PingId]);
        thief.Client.ReceiveTimeout = 1000;
        // Silence is the pass: with no echo, Receive gives up after 1000 ms and throws.
        Assert.Throws<SocketException>(() => thief.Client.Receive(new byte[16]));
        Assert.Equal(bound.Port, session.UdpPeer!.Port);

        // The player's own datagrams are still answered.
        int pings = h.Server.UdpPings;
        // The shorter interval brings a ping well within the 10 s. The count was taken just
        // before, so only a new ping from the player can raise it.
        manager.PingInterval = TimeSpan.FromMilliseconds(100);
        Assert.True(h.RunUntil(() => h.Server.UdpPings > pings, 10), "the player's pings are no longer echoed");
    }

    private static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));

    /// <summary>A database of a few accounts, whose pages after the first (the header's) are then overwritten.</summary>
    private static void DamagedDatabase(string path)
    {
        // The using covers the whole loop, so the database is closed and its content is in the
        // file before the bytes are read back.
        using (var accounts = LocalAccounts.Open(path))
            for (int i = 0; i < 20; i++)
            {
                var a = accounts.Login(2, "p" + i + "@example.com", "t", "p" + i + "@example.com");
                accounts.CreateCharacter(a.Uuid, new JObject { ["name"] = "Hero" + i, ["hero_id"] = 1, ["gender_id"] = 0, ["school_id"] = 1, ["faceId"] = 1, ["hairStyleId"] = 1 });
            }
        var bytes = File.ReadAllBytes(path);
        // An SQLite file keeps its page size in bytes 16 and 17, high byte first: 0x10 and 0x00
        // give 4096.
        int page = (bytes[16] << 8) | bytes[17];
        Assert.True(bytes.Length > 4 * page, "too few pages to damage");
        // The first page stays whole, so the file still looks like a database and the damage shows
        // only on reading further. The pattern depends on the position alone and is the same on
        // each run: 0x5A at 4096, 0x5D at 4097.
        for (int i = page; i < bytes.Length; i++) bytes[i] = (byte)(0x5A ^ (i * 7));
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [InlineData("the stand-in")]
    [InlineData("the client with --local")]
    public void A_database_with_damaged_pages_is_refused_by_name_and_left_as_it_was(string who)
    {
        using var folders = new ClientFolders();
        var path = folders.DatabaseFile;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        DamagedDatabase(path);
        var before = Hash(path);

        var (code, printed) = who == "the stand-in"
            ? ClientRunner.RunLocalServer(["--port", "0", "--database", path], TimeSpan.FromSeconds(60), folders)
            : ClientRunner.RunClient(["--local", "--headless", "--frames", "30"], TimeSpan.FromSeconds(60), folders: folders);
        output.WriteLine(printed);

        Assert.Equal(1, code);
        Assert.Contains("database " + path + " cannot be used: it is damaged", printed);
        Assert.DoesNotContain("Unhandled exception", printed);
        // An equal hash shows that the refusal neither repaired nor rewrote anything in the file.
        Assert.Equal(before, Hash(path));
        // SQLite puts its rollback journal beside the database under this name; one left behind
        // would mean a write had been started.
        Assert.False(File.Exists(path + "-journal"));
    }

    [Fact]
    public void Hundreds_of_clients_dropping_at_once_leave_the_stand_in_serving()
    {
        const int Players = 300;
        using var folders = new ClientFolders();
        var path = Path.Combine(folders.Root, "crowd.db");
        var characters = new List<(int Id, string Uuid)>();
        using (var accounts = LocalAccounts.Open(path))
        {
            var account = accounts.Login(2, "crowd@example.com", "t", "crowd@example.com");
            // One account holds the whole crowd, so its slots are raised to 300 before the
            // characters are made.
            accounts.SetCharacterSlots(account.Id, Players);
            for (int i = 0; i < Players; i++)
                characters.Add(((int)accounts.CreateCharacter(account.Uuid, new JObject { ["name"] = "Crowd" + i, ["hero_id"] = 1, ["gender_id"] = 0, ["school_id"] = 1, ["faceId"] = 1, ["hairStyleId"] = 1 })["id"]!, account.Uuid));
        }
        using var server = StandInProcess.Start(folders, path);
        // Up to 16 clients enter at a time, and ToList waits for them all. PLINQ does not keep the
        // order here, so clients[0] need not be characters[0]; the check below only needs some
        // client that sees the 299 others.
        var clients = characters.AsParallel().WithDegreeOfParallelism(16).Select(c => RawWorldClient.Enter(server.GamePort, c)).ToList();
        try
        {
            // Every one sees the others arrive; then all of them leave at once, closing without waiting.
            Assert.True(clients[0].Until(all => all.Count(m => m.Id == MessageTypes.init) >= Players - 1, 30), "the players never all entered");
            Parallel.ForEach(clients, c => c.LeaveAndClose());
            // Gives the server time to run into the closed connections; a crash caused by them
            // would come only after the clients have gone.
            Thread.Sleep(2000);
            Assert.False(server.HasExited, "the stand-in ended (" + (server.HasExited ? server.ExitCode : 0) + "):\n" + server.Output);

            // It still lets a player in, and those that dropped are out of its world: the newcomer is told of none of them.
            using var after = RawWorldClient.Enter(server.GamePort, characters[0]);
            // Something must have arrived before the absence of init messages means anything, as
            // an empty list would pass too.
            Assert.NotNull(after.Wait(m => m.Id == MessageTypes.walk, 10));
            var crowd = characters.Select(c => c.Id).ToHashSet();
            // The first four bytes of an init payload are read as the character id. The newcomer
            // reuses characters[0], so a leftover of its own earlier visit would be caught as
            // well.
            Assert.DoesNotContain(after.All(m => m.Id == MessageTypes.init), m => crowd.Contains(BitConverter.ToInt32(m.Payload, 0)));
            Assert.False(server.HasExited);
        }
        finally
        {
            // Runs after a failed check too, so clients that never got to leave are closed as
            // well.
            foreach (var c in clients) c.Dispose();
        }
    }
}
