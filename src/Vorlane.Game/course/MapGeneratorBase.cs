/*
 * Ties a subclass's behaviour to the component lifecycle and to the item signal. Each lifecycle
 * method forwards to an empty Do hook, and OnItemEvent turns each handled ItemEvent value into a
 * call of its own virtual method, so a subclass overrides only what it needs. Awake subscribes and
 * OnDestroy unsubscribes; a subclass that overrides either without calling the base loses that
 * half of the pair.
 */
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>Frame of a course generator: lifecycle, item-event routing and overridable hooks.</summary>
public class MapGeneratorBase : Component
{
    protected readonly string TAGB = typeof(MapGeneratorBase).FullName!;

    /// <summary>
    /// Held in a field so that AddListener and RemoveListener are given the same delegate.
    /// </summary>
    readonly Action<SceneObject?, ItemEvent> itemHandler;

    public MapGeneratorBase() => itemHandler = OnItemEvent;

    protected override void Awake()
    {
        // Subscribed ahead of DoInit, so a subclass's item hooks must cope with a call that comes
        // before its own setup is complete.
        Signals.Get<ItemStateEvent>().AddListener(itemHandler);
        DoInit();
    }

    protected override void Update() => DoUpdate();

    protected override void FixedUpdate() => DoFixedUpdate();

    protected override void OnDestroy()
    {
        Signals.Get<ItemStateEvent>().RemoveListener(itemHandler);
        DoOnDestroy();
    }

    protected virtual void DoInit() { }
    protected virtual void DoUpdate() { }
    protected virtual void DoFixedUpdate() { }
    protected virtual void DoOnDestroy() { }
    public virtual void Create(int level) { }
    public virtual bool CheckClear() => false;
    public virtual void Select(Vector2 pos, bool isAnim) { }
    public virtual void DoDelete() { }
    public virtual void Display(bool show) { }
    public virtual void Shuffle(int level, bool isAnim) { }
    /// <summary>
    /// Takes no object: the dispatcher drops it for Created, while the other item hooks receive it
    /// and must accept null.
    /// </summary>
    protected virtual void ItemCreated() => LUtil.d(TAGB, "ItemCreated");
    protected virtual void ItemDeleted(SceneObject? go) => LUtil.d(TAGB, "ItemDeleted");
    protected virtual void ItemChanged(SceneObject? go) => LUtil.d(TAGB, "ItemChanged");
    protected virtual void ItemShowed(SceneObject? go) => LUtil.d(TAGB, "ItemShow");
    protected virtual void ItemHided(SceneObject? go) => LUtil.d(TAGB, "ItemHide");
    protected virtual void ItemReversed(SceneObject? go) => LUtil.d(TAGB, "ItemReversed");
    protected virtual void ItemPassed(SceneObject? go) => LUtil.d(TAGB, "ItemPassed");
    protected virtual void ItemTouched(SceneObject? go) => LUtil.d(TAGB, "ItemTouched");

    void OnItemEvent(SceneObject? go, ItemEvent ie)
    {
        // A value without a case here is ignored silently, so a new ItemEvent needs both a hook
        // and a case.
        switch (ie)
        {
            case ItemEvent.Created: ItemCreated(); break;
            case ItemEvent.Deleted: ItemDeleted(go); break;
            case ItemEvent.Changed: ItemChanged(go); break;
            case ItemEvent.Show: ItemShowed(go); break;
            case ItemEvent.Hide: ItemHided(go); break;
            case ItemEvent.Rev: ItemReversed(go); break;
            case ItemEvent.Passed: ItemPassed(go); break;
            case ItemEvent.Touched: ItemTouched(go); break;
        }
    }
}
