using System.Collections;
using System.Numerics;
using Engine;

namespace FactoryFloor;

public enum PowState
{
    None = 0,
    Idle = 1,
    WaitToCatch = 2,
    MoveToCatch = 3,
    Catch = 4,
    MoveToEquip = 5,
    MoveBack = 6,
    MoveToIdle = 7,
}

/// <summary>
/// One claw of a line: waits in the queue, rides out over the conveyor, grabs its part, carries it to the
/// car that expects it, puts it and returns by the back lane. Tweens and clip events drive every step.
/// </summary>
public sealed class PowView
{
    /// <summary>How close counts as level with the aimed z: world positions do not round-trip exactly.</summary>
    public const float AimTolerance = 1e-4f;

    public readonly SceneObject ItemGO;
    public readonly Transform Trans;
    public readonly WorklineView worklineView;
    public readonly Transform? CatchTR;
    public PowState PowState;
    public int TargetIndex;
    public readonly List<Vector3> powPointsList;
    public float moveSpeed = 14f;
    public TweenHandle moveTW;
    public readonly Animator? animator;
    public readonly AnimCallBack? animCallBack;
    public readonly ParticleSystem? psUnlock;
    public WorklineCarPartView? CarPartView;
    public WorklineEquipCarView? EquipCarView;
    // Made once: a claw starts a move tween every few seconds, and the position accessors never change.
    private readonly Func<float> getX, getZ;
    private readonly Action<float> setX, setZ;
    // The steps that follow a move, made once; what a step needs of its own rides in the move's end.
    private readonly Action toCatchZ, toCatch, backX, backHome, rest, playPut, playPut2;
    private readonly Action<MoveEnd> equipArrived;
    private readonly Stack<MoveEnd> spareEnds = new();
    private readonly Stack<PutJob> spareJobs = new();

    /// <summary>One move's end, holding what a closure would: the move it ends and the step after it. Reused once run.</summary>
    private sealed class MoveEnd
    {
        public readonly Action Run;
        public TweenHandle Self;
        public Action? Next;
        public Action<MoveEnd>? Then;
        public WorklineEquipCarView? Car;
        public Transform? Target;
        public float Aimed;

        public MoveEnd(PowView owner) => Run = () => owner.EndMove(this);
    }

    /// <summary>One put: the piece drawn onto its place on the car, then handed over. Reused once done.</summary>
    private sealed class PutJob
    {
        public readonly Func<float> Get;
        public readonly Action<float> Set;
        public readonly Action Done;
        public Transform? Piece, Target;
        public WorklineEquipCarView? Car;
        public WorklineCarPartView? Part;
        public string? PartName;
        private float current;

        public PutJob(PowView owner)
        {
            Get = () => current;
            Set = v =>
            {
                current = v;
                Piece!.Position = Vector3.Lerp(Piece.Position, Target!.Position, v);
            };
            Done = () => owner.PutDone(this);
        }
    }

    public PowView(SceneObject itemGO, WorklineView view, List<Vector3> points)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        worklineView = view;
        powPointsList = points;
        CatchTR = Trans.Find("Root/Dummy001/Dummy002/CatchPoint");
        animator = Util.GetChildControl<Animator>(itemGO, "Root");
        animCallBack = animator?.GetComponent<AnimCallBack>();
        if (animCallBack != null) animCallBack.animCallBackEvent += OnAnimCallBackEvent;
        psUnlock = Util.GetChildControl<ParticleSystem>(itemGO, "Effect_unlock");
        getX = () => Trans.Position.X;
        getZ = () => Trans.Position.Z;
        setX = v =>
        {
            var p = Trans.Position;
            p.X = v;
            Trans.Position = p;
        };
        setZ = v =>
        {
            var p = Trans.Position;
            p.Z = v;
            Trans.Position = p;
        };
        toCatch = () => SetState(PowState.Catch);
        toCatchZ = () => MoveZ(powPointsList[2], toCatch);
        backHome = () =>
        {
            worklineView.SetPowTargetIndex(this);
            SetState(PowState.MoveToIdle);
        };
        backX = () => MoveX(powPointsList[5], backHome);
        rest = () => PowState = RestState();
        playPut = () => PlayAnim("Put");
        playPut2 = () => PlayAnim("Put2");
        equipArrived = end =>
        {
            var car = end.Car!;
            if (car.State != EquipCarState.WaitToPoint2 && car.State != EquipCarState.Point2) MovePart(end.Target!);
            else if (MathF.Abs(Trans.Position.Z - end.Aimed) <= AimTolerance) CoDelegator.Coroutine(CoWaitCarMove(end.Target!));
            else MoveToEquip();
        };
    }

    public void SetData(int targetIndex, bool isShowEffect)
    {
        TargetIndex = targetIndex;
        SetIdle();
        ItemGO.SetActive(true);
        if (isShowEffect) psUnlock?.Play();
    }

    public void SetIdle()
    {
        Trans.Position = QueueSlot();
        PowState = RestState();
    }

    // A claw waits in the queue one unit behind the claw ahead; only the head waits to catch.
    private Vector3 QueueSlot()
    {
        var p0 = powPointsList[0];
        return new Vector3(p0.X, p0.Y, p0.Z - TargetIndex);
    }

    private PowState RestState() => TargetIndex == 0 ? PowState.WaitToCatch : PowState.Idle;

    public void SetCatchPart(WorklineCarPartView part, WorklineEquipCarView car)
    {
        SetState(PowState.MoveToCatch);
        CarPartView = part;
        EquipCarView = car;
        part.claimedBy = this;
    }

    public void SetState(PowState next)
    {
        PowState = next;
        switch (next)
        {
            case PowState.MoveToCatch: MoveToCatch(); break;
            case PowState.Catch: PlayAnim("Catch"); break;
            case PowState.MoveToEquip: MoveToEquip(); break;
            case PowState.MoveBack: MoveBack(); break;
            case PowState.MoveToIdle: MoveWaitIdle(); break;
        }
    }

    public void MoveToCatch()
    {
        TargetIndex = -1;
        MoveX(powPointsList[1], toCatchZ);
    }

    /// <summary>Carries the part to the car's piece of the same name, following the car while it drives.</summary>
    public void MoveToEquip()
    {
        var part = CarPartView;
        var car = EquipCarView;
        if (part?.ItemGO == null || car == null)
        {
            // Nothing in the claw (the grab found no part): back to the queue.
            CarPartView = null;
            EquipCarView = null;
            SetState(PowState.MoveBack);
            return;
        }
        var partName = part.ItemGO.Name;
        var target = car.GetTargetPart(partName);
        if (target == null)
        {
            Log.Error("equipCarPart is null : " + partName);
            // The copy goes back, the car gets its own piece of that index in its place, the claw goes home.
            var index = part.PartIndex;
            part.ClearData();
            CarPartView = null;
            EquipCarView = null;
            car.InstallIndex(index);
            SetState(PowState.MoveBack);
            return;
        }
        var end = TakeEnd(null, equipArrived);
        end.Car = car;
        end.Target = target;
        end.Aimed = target.Position.Z;
        moveTW = Move(getZ, setZ, target.Position.Z, end);
    }

    public IEnumerator CoWaitCarMove(Transform target)
    {
        // The car turns Point2 as its drive starts: a piece level with its place at point 1 would be put there
        // and slide after the car, so hold it until the drive is over.
        while (EquipCarView is { } car && (car.State == EquipCarState.WaitToPoint2 || car.moveTW.IsActive))
            yield return Wait.Seconds(0.2f);
        if (MathF.Abs(target.Position.Z - Trans.Position.Z) > AimTolerance) MoveToEquip();
        else MovePart(target);
    }

    public void MovePart(Transform target)
    {
        var name = target.SceneObject.Name;
        var put2 = name.Contains("06_") || name.Contains("07_") || name.Contains("08_");
        Trans.TweenRotateLocal(new Vector3(0, 90, 0), 0.3f).SetEase(Ease.Linear).OnComplete(put2 ? playPut2 : playPut).Pooled();
    }

    public void MoveBack()
    {
        MoveZ(powPointsList[4], backX);
    }

    public void MoveWaitIdle()
    {
        moveTW.Kill(false);
        moveTW = default;
        MoveZ(QueueSlot(), rest);
    }

    public void MoveX(Vector3 target, Action? action) => moveTW = Move(getX, setX, target.X, TakeEnd(action, null));

    public void MoveZ(Vector3 target, Action? action) => moveTW = Move(getZ, setZ, target.Z, TakeEnd(action, null));

    private MoveEnd TakeEnd(Action? next, Action<MoveEnd>? then)
    {
        var end = spareEnds.Count > 0 ? spareEnds.Pop() : new MoveEnd(this);
        end.Next = next;
        end.Then = then;
        return end;
    }

    private TweenHandle Move(Func<float> get, Action<float> set, float to, MoveEnd end)
    {
        var duration = MathF.Abs(to - get()) / moveSpeed;
        var tween = Tweens.To(get, set, to, duration);
        tween.SetTarget(Trans).SetEase(Ease.Linear);
        tween.OnComplete(end.Run);
        end.Self = tween.Pooled();
        return end.Self;
    }

    private void EndMove(MoveEnd end)
    {
        if (moveTW == end.Self) moveTW = default;
        end.Next?.Invoke();
        end.Then?.Invoke(end);
        end.Next = null;
        end.Then = null;
        end.Car = null;
        end.Target = null;
        spareEnds.Push(end);
    }

    public void OnAnimCallBackEvent(string name)
    {
        switch (name)
        {
            case "Catch":
                if (CarPartView != null && CatchTR != null && !CarPartView.BeCatch(CatchTR, this)) CarPartView = null;
                break;
            case "CatchComplete":
                PlayAnim("Idle");
                SetState(PowState.MoveToEquip);
                break;
            case "Put":
                Put();
                break;
            case "PutComplete":
                PlayAnim("Idle");
                SetState(PowState.MoveBack);
                break;
        }
    }

    private void Put()
    {
        var part = CarPartView;
        var car = EquipCarView;
        if (part?.Trans == null || car == null) return;
        var partName = part.ItemGO!.Name;
        var target = car.GetTargetPart(partName);
        if (target == null) return;
        var job = spareJobs.Count > 0 ? spareJobs.Pop() : new PutJob(this);
        job.Piece = part.Trans;
        job.Target = target;
        job.Car = car;
        job.Part = part;
        job.PartName = partName;
        Tweens.To(job.Get, job.Set, 1f, 0.4f).From(0f)
            .SetEase(Ease.Linear).SetTarget(job.Piece)
            .OnComplete(job.Done).Pooled();
    }

    private void PutDone(PutJob job)
    {
        job.Car!.AddPart(job.PartName!);
        job.Part!.ClearData();
        CarPartView = null;
        EquipCarView = null;
        Trans.TweenRotateLocal(Vector3.Zero, 0.3f).SetEase(Ease.Linear).Pooled();
        job.Piece = job.Target = null;
        job.Car = null;
        job.Part = null;
        job.PartName = null;
        spareJobs.Push(job);
    }

    public void ClearData()
    {
        CarPartView = null;
        PowState = PowState.None;
        ItemGO.SetActive(false);
    }

    public void PlayAnim(string animName) => animator?.SetTrigger(animName);

    public void Catch() => PlayAnim("Catch");

    public void SetTargetIndex(int index) => TargetIndex = index;

    public static Vector3 LerpPos(Vector3 start, Vector3 end, float time) => start + (end - start) * Math.Clamp(time, 0f, 1f);
}
