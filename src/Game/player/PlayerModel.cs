namespace AfterlifeRun;

/// <summary>
/// The run's score, the fraction: 0 is a devil, 100 an angel. Every change goes through
/// <see cref="SetFraction"/>, which awards coins, tells the listeners and flips the sky state
/// with a hysteresis band. Not saved.
/// </summary>
public class PlayerModel : ModelBase
{
    bool isSky = true;
    int _fraction;
    public int LittleAngelWings = 1;
    public int BigAngelWings = 3;
    public int LittleDevilWings = -1;
    public int BigDevilWings = -3;
    public int DevilRoleNumber = -5;
    public int AngelRoleNumber = 5;
    public int QuestionRoleNumber = 10;
    public int PoolNumber = 1;
    public bool isPulsNumber;

    /// <summary>What moved the score.</summary>
    public enum FractionType
    {
        LittleAngelWings = 0,
        BigAngelWings = 1,
        LittleDevilWings = 2,
        BigDevilWings = 3,
        DevilRoleNumber = 4,
        AngelRoleNumber = 5,
        QuestionRoleNumber = 6,
        PoolNumber = 7,
        DoorNumber = 8,
        TriggerGod = 9,
    }

    /// <summary>Starts a level: the score as given (not clamped) and the sky state on. Posts nothing.</summary>
    public int InitFraction
    {
        set
        {
            _fraction = value;
            isSky = true;
        }
    }

    public int GetFraction => _fraction;

    internal bool IsSky => isSky;

    public void SetFraction(FractionType fractionType, int number, int coinCount)
    {
        int coin = fractionType switch
        {
            FractionType.LittleAngelWings => 1,
            FractionType.BigAngelWings => 3,
            FractionType.LittleDevilWings => -1,
            FractionType.BigDevilWings => -3,
            FractionType.DevilRoleNumber => -5,
            FractionType.AngelRoleNumber => 5,
            FractionType.QuestionRoleNumber => coinCount,
            FractionType.PoolNumber => number >= 0 ? 1 : -1,
            FractionType.DoorNumber => number >= 0 ? 10 : -10,
            FractionType.TriggerGod => 0,
            _ => number >= 0 ? 5 : -5,
        };
        MsgManager.Invoke(MsgManagerType.ShowDamageNumber, MsgArgs.Int(coin));

        isPulsNumber = number >= 0;
        // Widen before adding so extreme amounts cannot wrap around.
        _fraction = (int)Math.Clamp((long)_fraction + number, 0, 100);
        MsgManager.Invoke(MsgManagerType.RefreshFraction, null);

        if (isSky && _fraction < 30)
        {
            isSky = false;
            MsgManager.Invoke(MsgManagerType.ChangeSky, MsgArgs.False);
        }
        else if (!isSky && _fraction > 70)
        {
            isSky = true;
            MsgManager.Invoke(MsgManagerType.ChangeSky, MsgArgs.True);
        }

        MsgManager.Invoke(MsgManagerType.RefreshScore, MsgArgs.Int(_fraction));
    }
}
