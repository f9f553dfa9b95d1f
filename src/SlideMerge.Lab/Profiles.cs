namespace SlideMerge.Lab;

/// <summary>
/// What a kind of player does, in ranges; each player draws its own values from the lab's seed, so two runs
/// with one seed play the same players.
/// </summary>
/// The habits past the board are chances: how likely a player of the profile is to double a reward (the double
/// video), spin the wheel, claim the daily tasks done, try the try-play offers, join the QQ group when the game asks,
/// and withdraw as soon as the purse allows.
public sealed record PlayerProfile(string Name, (int Min, int Max) SessionMinutes, (int Min, int Max) SessionsPerDay,
    (int Min, int Max) SwipesPerRound, double OpensOffers, double WatchesStamina, double SignsIn,
    double Doubles, double Spins, double ClaimsTasks, double TriesOffers, double JoinsQq, double Withdraws)
{
    public static readonly PlayerProfile[] All =
    [
        // A few minutes now and then; opens an offer when one is near.
        new("casual", (3, 6), (1, 3), (10, 30), 0.5, 0.1, 0.3, Doubles: 0.2, Spins: 0.3, ClaimsTasks: 0.3, TriesOffers: 0.1, JoinsQq: 0.5, Withdraws: 0.4),
        // A session on the way to work, at lunch and in the evening; takes most offers.
        new("regular", (5, 10), (2, 4), (15, 40), 0.85, 0.4, 0.7, Doubles: 0.5, Spins: 0.6, ClaimsTasks: 0.7, TriesOffers: 0.3, JoinsQq: 0.8, Withdraws: 0.8),
        // Plays long and takes every paying video there is.
        new("grinder", (10, 18), (3, 5), (20, 50), 1.0, 0.8, 1.0, Doubles: 0.9, Spins: 1.0, ClaimsTasks: 1.0, TriesOffers: 0.7, JoinsQq: 1.0, Withdraws: 1.0),
    ];

    /// <summary>The share of each profile among the players, in the order of <see cref="All"/>.</summary>
    public static readonly double[] Shares = [0.5, 0.35, 0.15];

    public static PlayerProfile Pick(Random random)
    {
        var x = random.NextDouble();
        for (var i = 0; i < All.Length; i++)
        {
            if (x < Shares[i]) return All[i];
            x -= Shares[i];
        }
        return All[^1];
    }
}

/// <summary>One player's draw from its profile.</summary>
public sealed record PlayerHabits(PlayerProfile Profile, int SessionMinutes, int SessionsPerDay, int SwipesPerRound, bool OpensOffers,
    bool WatchesStamina, bool SignsIn, bool Doubles, bool Spins, bool ClaimsTasks, bool TriesOffers, bool JoinsQq, bool Withdraws)
{
    public static PlayerHabits Draw(PlayerProfile profile, Random random) => new(profile,
        random.Next(profile.SessionMinutes.Min, profile.SessionMinutes.Max + 1),
        random.Next(profile.SessionsPerDay.Min, profile.SessionsPerDay.Max + 1),
        random.Next(profile.SwipesPerRound.Min, profile.SwipesPerRound.Max + 1),
        random.NextDouble() < profile.OpensOffers,
        random.NextDouble() < profile.WatchesStamina,
        random.NextDouble() < profile.SignsIn,
        random.NextDouble() < profile.Doubles,
        random.NextDouble() < profile.Spins,
        random.NextDouble() < profile.ClaimsTasks,
        random.NextDouble() < profile.TriesOffers,
        random.NextDouble() < profile.JoinsQq,
        random.NextDouble() < profile.Withdraws);

    // Players come in waves: the morning, lunch, the evening. Sessions start inside one of them, so many players
    // are on at once, as on a real server, and the lab's frames run side by side.
    private static readonly (double From, double To)[] Waves = [(8, 8.5), (12.5, 13), (20, 20.75)];

    /// <summary>The day's sessions, as hours after midnight, apart from each other.</summary>
    public List<(double Start, double End)> Sessions(Random random)
    {
        var list = new List<(double, double)>();
        var length = SessionMinutes / 60.0;
        for (var i = 0; i < SessionsPerDay; i++)
        {
            var wave = Waves[(i + random.Next(Waves.Length)) % Waves.Length];
            var start = wave.From + random.NextDouble() * (wave.To - wave.From);
            if (list.Any(s => start < s.Item2 + 0.1 && start + length > s.Item1 - 0.1)) continue;
            list.Add((start, start + length));
        }
        list.Sort();
        return list;
    }
}
