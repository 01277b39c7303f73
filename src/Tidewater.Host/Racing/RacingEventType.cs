namespace Tidewater.Host.Racing;

/// <summary>
/// The racing events the cars report to Lua ("DispaterRacingEvent" with the number, the car and two
/// parameters). Negative values are hook events, raised only while their track-manager flag is set.
/// </summary>
public enum RacingEventType
{
    update = -8,
    handleAI = -7,
    triggerEnterExFunc = -6,
    collisionEnterExFunc = -5,
    fixUpdateExFunc = -4,
    triggerEnter = -3,
    collisionEnter = -2,
    fixedUpdate = -1,
    sudu = 0,
    huohua = 1,
    zhuangji = 2,
    licheng = 3,
    xueLiang = 4,
    jieshu = 5,
    jiazai = 6,
    zhuanghui = 7,
    jiansu = 8,
    daoju = 9,
    yidong = 10,
    xuetiao = 11,
}
