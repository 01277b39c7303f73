namespace Tidewater.Host.Net.Mina;

/// <summary>Threshold of the network log: a line is written when <see cref="Dbg.debugLevel"/> is at most its level.</summary>
public enum DEBUGLEVEL
{
    DEBUG = 0,
    INFO = 1,
    WARNING = 2,
    ERROR = 3,
    NOLOG = 4,
}
