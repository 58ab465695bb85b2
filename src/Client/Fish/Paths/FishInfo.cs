using Engine;

namespace Fish;

/// <summary>A path-driven fish of the frame-time engine: placed on its path at the game time.</summary>
public class FishInfo
{
    public bool isalive;
    public float x;
    public float y;
    public bool isCanLock;
    public ushort id;
    public ComplexPath? complexpath;
    public bool startHit;
    public ComplexBody? complexbody;
    public float gameTime;
    public bool isCanCollier;

    public FishInfo()
    {
        isalive = true;
        isCanLock = true;
        isCanCollier = true;
    }

    public void SetFishInfo(ushort _id, ComplexPath _complexpath, ComplexBody _complexbody, float _gameTime, float _curGameTime)
    {
        id = _id;
        complexpath = _complexpath;
        complexbody = _complexbody;
        gameTime = _gameTime;
        _complexpath.update(_curGameTime - _gameTime);
        x = _complexpath.position.x;
        y = _complexpath.position.y;
        isalive = true;
        isCanLock = true;
        isCanCollier = true;
        startHit = false;
    }

    /// <summary>Places the fish at the game time; before its start time (or at a NaN time) it does not move.</summary>
    public void Update(float _gameTime)
    {
        var path = complexpath;
        if (!(_gameTime >= gameTime) || path == null)
            return;
        path.update(_gameTime - gameTime);
        x = path.position.x;
        y = path.position.y;
    }

    public bool IsVisIble()
    {
        var hw = Algorithm.SCREEN_CX / 2;
        var hh = Algorithm.SCREEN_CY / 2;
        return -hw <= x && x <= hw && -hh <= y && y <= hh;
    }

    public bool Hit(BulletInfo bullet)
    {
        if (!Touches(bullet.bulletPosition.position, bullet.r))
            return false;
        if (bullet.isSelf)
            startHit = true;
        return true;
    }

    public bool Hit_Net(BulletInfo bullet) => Touches(bullet.bulletPosition.position, BYLogic.fishNetRadius);

    /// <summary>The reach test of a locked bullet: has it come as far from its firing point as this fish is.</summary>
    public bool HitLockFish(BulletInfo bullet)
    {
        var target = bullet.lockfish;
        if (target == null || target.id != id || target.complexpath is not { } path)
            return false;
        if (BulletInfo.Reach(bullet.bulletPosition.position, bullet.startPos) < BulletInfo.Reach(path.position, bullet.startPos))
            return false;
        if (bullet.isSelf)
            startHit = true;
        return true;
    }

    // A fish without a path or a shape has nothing to hit: it is passed over rather than failing
    // the whole pass for every bullet after it.
    internal bool Touches(Vector2 point, float r)
    {
        var path = complexpath;
        var body = complexbody;
        if (path == null || body == null)
            return false;
        return body.HitTest(Algorithm.Multi(point - path.position, path.direction), r, path.reversal);
    }
}
