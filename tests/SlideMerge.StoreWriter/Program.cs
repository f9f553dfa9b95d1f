using System.Data.Common;
using System.Globalization;
using System.IO.MemoryMappedFiles;
using SlideMerge.Server;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Storage;
using SlideMerge.StoreWriter;

// Usage: SlideMerge.StoreWriter DATA_DIR STATE_FILE SEED
//
// Opens the game's store (DATA_DIR/game.db, or the PostgreSQL database that SLIDEMERGE_STORE_WRITER_DATABASE
// names: a connection string is kept out of the command line, where any user's process list shows it) as the server does, and has
// two workers per player move money through GameStore until killed: the whole rewarded-video chain ending
// in a credit, a credit of an earlier showing asked for again, and withdrawals. After every change that
// committed it prints one line: "credit PLAYER SHOWING AMOUNT" or "order PLAYER ORDER UNITS" ("ready" once
// the store is open). STATE_FILE is mapped into memory with a byte per worker: 1 while its transaction's
// work runs, 2 while it commits, 0 otherwise; it outlives a kill, so the test learns where each one landed.
// Stops by itself after a minute.
var data = args[0];
var seed = int.Parse(args[2], CultureInfo.InvariantCulture);
Directory.CreateDirectory(data);
Database inner = Environment.GetEnvironmentVariable("SLIDEMERGE_STORE_WRITER_DATABASE") is { Length: > 0 } cs
    ? new PostgresDatabase(cs)
    : new SqliteDatabase(Path.Combine(data, "game.db"));
using var map = MemoryMappedFile.CreateFromFile(args[1], FileMode.OpenOrCreate, null, Writer.Workers);
using var state = map.CreateViewAccessor(0, Writer.Workers);
for (var i = 0; i < Writer.Workers; i++) state.Write(i, (byte)0);
using var db = new MarkedDatabase(inner, state);
await db.MigrateAsync();
var settings = ServerSettings.LoadDefault().Clone();
Writer.Rules(settings);
var store = new GameStore(db, new ServerClock(TimeProvider.System), settings);
var players = new List<long>();
for (var p = 0; p < Writer.Players; p++)
    players.Add((await store.LoginAsync("guest", "crash-writer-" + p.ToString(CultureInfo.InvariantCulture), "crash", "{}")).Player.Id);
Writer.Say("ready");
using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(1));
var workers = Enumerable.Range(0, Writer.Workers).Select(w => Task.Run(() =>
    new Writer(store, players[w % Writer.Players], w, seed * 100 + w).RunAsync(stop.Token))).ToArray();
await Task.WhenAll(workers);

namespace SlideMerge.StoreWriter
{
    internal sealed class Writer(GameStore store, long player, int slot, int seed)
    {
        public const int Players = 4;
        public const int Workers = 2 * Players;
        public const string Point = "crash_test";

        private static readonly object Out = new();
        private readonly Random random = new(seed);

        /// <summary>Which worker the transactions of this flow belong to, for the state file.</summary>
        public static readonly AsyncLocal<int> Slot = new();

        public static void Rules(ServerSettings s)
        {
            s.Ads.DailyVideoCap = 0;
            s.Pay.WalletNeedsQq = false;
            s.Pay.Wallet = [new PayEntrySettings { Id = 1, Price = 0.01m, Limit = -1 }, new PayEntrySettings { Id = 2, Price = 0.05m, Limit = -1 }];
            s.Rewards.MinUnits = 100;
            s.Rewards.MaxUnits = 500;
            s.Rewards.PerPoint.Clear();
            s.Rewards.NonPaying.Remove(Point);
            // The payout rules have their own tests; here money moves as fast as the store lets it, under a kill.
            s.Rules.AdVouching.Enabled = false;
            s.Rules.VideoRecord.Enabled = false;
            s.Rules.Withdrawals.EnforceInterval = false;
            s.Rules.Withdrawals.EnforceNeedAd = false;
        }

        public static void Say(string line)
        {
            lock (Out)
            {
                Console.Out.WriteLine(line);
                Console.Out.Flush();
            }
        }

        public async Task RunAsync(CancellationToken stop)
        {
            Slot.Value = slot;
            for (var pos = 1; !stop.IsCancellationRequested; pos++)
            {
                var pick = random.Next(10);
                if (pick < 6) await WatchAndCreditAsync();
                else if (pick < 7) await CreditAgainAsync();
                else await WithdrawAsync(pos);
            }
        }

        private async Task WatchAndCreditAsync()
        {
            var pre = Must(await store.PreRegisterAsync(player, null, 10, 0));
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            Must(await store.StartPlayAsync(player, pre.Id, now, 10, Point, "crash"));
            var key = (await store.IssueKeysAsync(player, 1))[0];
            Must(await store.RecordVideoAsync(player, pre.Id, key, "crash", "{}", new VideoRecordFacts(1, 1)));
            var credit = Must(await store.CreditShowingAsync(player, pre.Id, null));
            if (!credit.CreditedNow) throw new InvalidOperationException($"showing {pre.Id} was paid before it was credited");
            Say(FormattableString.Invariant($"credit {player} {pre.Id} {credit.Amount}"));
        }

        // A retry of a showing recorded earlier: paid already (nothing more), or recorded before a kill and never
        // credited (paid now, once).
        private async Task CreditAgainAsync()
        {
            // The id is our own number, and SQLite and PostgreSQL name their parameters differently.
            var recorded = await store.Db.ReadAsync(c => IdsAsync(c, FormattableString.Invariant(
                $"SELECT id FROM showings WHERE player_id = {player} AND status = 3 ORDER BY id DESC LIMIT 20")));
            if (recorded.Count == 0) return;
            var id = recorded[random.Next(recorded.Count)];
            var credit = Must(await store.CreditShowingAsync(player, id, null));
            if (credit.CreditedNow) Say(FormattableString.Invariant($"credit {player} {id} {credit.Amount}"));
        }

        private async Task WithdrawAsync(int pos)
        {
            var entry = store.Entries(GameStore.WalletList)[random.Next(2)];
            var order = await store.WithdrawAsync(player, new WithdrawRequest(GameStore.WalletList, entry, "2", 1, slot * 1_000_000 + pos, null));
            if (order.Ok) Say(FormattableString.Invariant($"order {player} {order.Value.Order.Id} {order.Value.Order.Units}"));
            else if (order.Refusal!.Code != SlideMerge.Server.Codes.NotEnoughMoney.Code)
                throw new InvalidOperationException($"withdrawal refused with {order.Refusal.Code}");
        }

        private static T Must<T>(SlideMerge.Server.Outcome<T> outcome) =>
            outcome.Ok ? outcome.Value! : throw new InvalidOperationException($"refused with {outcome.Refusal!.Code}");

        private static async Task<List<long>> IdsAsync(DbConnection c, string sql)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            await using var r = await cmd.ExecuteReaderAsync();
            var ids = new List<long>();
            while (await r.ReadAsync()) ids.Add(r.GetInt64(0));
            return ids;
        }
    }

    /// <summary>The server's store with every write transaction marked in the state file while it runs.</summary>
    internal sealed class MarkedDatabase(Database inner, MemoryMappedViewAccessor state) : Database
    {
        public override string Backend => inner.Backend;
        public override string Description => inner.Description;
        public override bool SoleWriter => inner.SoleWriter;
        public override Task<DbConnection> OpenAsync() => inner.OpenAsync();
        public override Task MigrateAsync() => inner.MigrateAsync();
        public override Task LockPlayerAsync(DbConnection c, DbTransaction tx, long playerId) => inner.LockPlayerAsync(c, tx, playerId);
        public override Task<PlayerRow?> ReadPlayerAsync(long id) => inner.ReadPlayerAsync(id);
        public override string ForUpdate => inner.ForUpdate;
        public override bool WritesInOneStatement => inner.WritesInOneStatement;
        public override Task<string> SharedSecretAsync(string name) => inner.SharedSecretAsync(name);
        public override void Dispose() => inner.Dispose();

        public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, Action? afterwards = null,
            Durability durability = Durability.Flushed)
        {
            var slot = Writer.Slot.Value;
            try
            {
                return await inner.WriteAsync(async (c, tx) =>
                {
                    state.Write(slot, (byte)1);
                    var result = await work(c, tx).ConfigureAwait(false);
                    state.Write(slot, (byte)2);
                    return result;
                }, afterwards, durability).ConfigureAwait(false);
            }
            finally
            {
                state.Write(slot, (byte)0);
            }
        }
    }
}
