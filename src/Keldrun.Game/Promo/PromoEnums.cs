namespace Keldrun.Game.Promo;

/// <summary>Which picture set the build shows.</summary>
public enum screen_type
{
    landscape = 0,
    potrait = 1,
}

/// <summary>Which of the two cross-promotion servers an account's games are on.</summary>
public enum account_type
{
    /// <summary>The regional server.</summary>
    local_account = 0,
    /// <summary>The global server.</summary>
    global_account = 1,
}
