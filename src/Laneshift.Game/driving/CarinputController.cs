/*
 * Wraps the driving input actions described by a JSON text in typed members. The constructor hands
 * that text to the base class, then looks up the map and its five actions by name and keeps them
 * in fields. Reading `Car` gives a small struct that holds nothing but a reference to the wrapper,
 * so separate reads reach the same actions and the same list of registered listeners. A listener
 * implements `ICarActions` and is attached through the struct, which subscribes one method per
 * action. Since the actions start disabled, a user creates the wrapper, adds callbacks or reads
 * the actions, and enables the map.
 */
using Laneshift.Engine.Input;

namespace Laneshift.Game.Driving;

/// <summary>
/// The driving controls: the map "Car" with Move (W/A/S/D as a two-axis value), Break (space, right
/// mouse button, S), Dipper (F), TouchClick (left mouse button, touch press) and MouseLook (mouse and
/// primary-touch motion). Each user builds its own instance; the actions start disabled.
/// </summary>
public class CarinputController : ActionWrapper
{
    /// <summary>
    /// `Description` is a constant, so it can be passed on here, before the instance is built.
    /// </summary>
    public CarinputController() : this(Description)
    {
    }

    /// <summary>Builds the wrapper over another description; a missing map or action throws.</summary>
    internal CarinputController(string description) : base(description)
    {
        // The base constructor has already received the description by this point, so the map can
        // be looked up. The map has to come first because the action lookups below run on it.
        m_Car = RequireMap("Car");
        // The name must match an action name in the description exactly. A mismatch throws here,
        // during construction, rather than leaving a null field to fail at first use; that is also
        // why the null-forgiving mark is justified.
        m_Car_Move = m_Car.FindAction("Move", throwIfNotFound: true)!;
        m_Car_Break = m_Car.FindAction("Break", throwIfNotFound: true)!;
        m_Car_Dipper = m_Car.FindAction("Dipper", throwIfNotFound: true)!;
        m_Car_TouchClick = m_Car.FindAction("TouchClick", throwIfNotFound: true)!;
        m_Car_MouseLook = m_Car.FindAction("MouseLook", throwIfNotFound: true)!;
    }

    // Map "Car"
    private readonly ActionMap m_Car;
    /// <summary>
    /// The registered listeners live in the wrapper and not in `CarActions`, because that struct is
    /// created anew on each read of `Car`. A listener added through one accessor can therefore be
    /// found and removed through another.
    /// </summary>
    private readonly List<ICarActions> m_CarActionsCallbackInterfaces = new();
    /// <summary>
    /// The action fields are set once in the constructor and never replaced, so a caller may keep a
    /// reference to an action for as long as the wrapper is in use.
    /// </summary>
    private readonly InputAction m_Car_Move;
    private readonly InputAction m_Car_Break;
    private readonly InputAction m_Car_Dipper;
    private readonly InputAction m_Car_TouchClick;
    private readonly InputAction m_Car_MouseLook;

    /// <summary>Typed access to the map "Car"; a fresh accessor on every read.</summary>
    public CarActions Car => new(this);

    /// <summary>
    /// A struct of one reference: copying it is cheap and the copies act on the same wrapper.
    /// Obtain it from `Car`; a default value has a null wrapper, and reading an action through it
    /// throws.
    /// </summary>
    public struct CarActions
    {
        private readonly CarinputController m_Wrapper;

        public CarActions(CarinputController wrapper) => m_Wrapper = wrapper;

        /// <summary>
        /// Returns the wrapper's own action object, so a handler added through this property is on
        /// the same action that other accessors see.
        /// </summary>
        public InputAction Move => m_Wrapper.m_Car_Move;
        public InputAction Break => m_Wrapper.m_Car_Break;
        public InputAction Dipper => m_Wrapper.m_Car_Dipper;
        public InputAction TouchClick => m_Wrapper.m_Car_TouchClick;
        public InputAction MouseLook => m_Wrapper.m_Car_MouseLook;

        /// <summary>
        /// Gives the underlying map for calls that this struct does not forward. `Enable`,
        /// `Disable`, `enabled` and the conversion below go through it too.
        /// </summary>
        public ActionMap Get() => m_Wrapper.m_Car;

        /// <summary>Enables the map "Car" only.</summary>
        public void Enable() => Get().Enable();

        /// <summary>Disables the map "Car" only.</summary>
        public void Disable() => Get().Disable();

        /// <summary>
        /// Read from the map at each call, not cached here, so a change made directly on the map
        /// shows up as well.
        /// </summary>
        public bool enabled => Get().Enabled;

        /// <summary>
        /// Lets the accessor be passed where an `ActionMap` is expected, for example `ActionMap map
        /// = input.Car;`.
        /// </summary>
        public static implicit operator ActionMap(CarActions set) => set.Get();

        /// <summary>Subscribes the interface's handlers to the started, performed and canceled events of every action; once per interface.</summary>
        public void AddCallbacks(ICarActions? instance)
        {
            // Null is ignored, which `SetCallbacks` relies on to clear everything. The `Contains`
            // test keeps a second registration from subscribing the handlers twice, which would
            // make one key press call them twice. It uses the listener's own `Equals`, so two
            // listeners that compare equal count as one.
            if (instance == null || m_Wrapper.m_CarActionsCallbackInterfaces.Contains(instance)) return;
            m_Wrapper.m_CarActionsCallbackInterfaces.Add(instance);
            // These five lines must stay in step with `UnregisterCallbacks`: a handler added here
            // but not removed there would go on being called after its listener was removed.
            Move.AddPhaseHandler(instance.OnMove);
            Break.AddPhaseHandler(instance.OnBreak);
            Dipper.AddPhaseHandler(instance.OnDipper);
            TouchClick.AddPhaseHandler(instance.OnTouchClick);
            MouseLook.AddPhaseHandler(instance.OnMouseLook);
        }

        /// <summary>
        /// Detaches the handlers but leaves the list alone; both callers take the listener off the
        /// list themselves.
        /// </summary>
        private void UnregisterCallbacks(ICarActions instance)
        {
            // `instance.OnMove` makes a new delegate here, yet it equals the one passed in
            // `AddCallbacks`, because delegates with the same target and method compare equal.
            Move.RemovePhaseHandler(instance.OnMove);
            Break.RemovePhaseHandler(instance.OnBreak);
            Dipper.RemovePhaseHandler(instance.OnDipper);
            TouchClick.RemovePhaseHandler(instance.OnTouchClick);
            MouseLook.RemovePhaseHandler(instance.OnMouseLook);
        }

        /// <summary>Unsubscribes the interface, if it was registered.</summary>
        public void RemoveCallbacks(ICarActions? instance)
        {
            // `Remove` returns false for a listener that is not in the list, so the handlers are
            // detached just once and a repeated call does nothing.
            if (instance != null && m_Wrapper.m_CarActionsCallbackInterfaces.Remove(instance)) UnregisterCallbacks(instance);
        }

        /// <summary>Replaces every registered interface by the given one (none: removes them all).</summary>
        public void SetCallbacks(ICarActions? instance)
        {
            // Calls `UnregisterCallbacks` instead of `RemoveCallbacks`, because the latter would
            // take items off the list during the loop and the enumeration would throw.
            foreach (var item in m_Wrapper.m_CarActionsCallbackInterfaces) UnregisterCallbacks(item);
            // The list must be emptied before `AddCallbacks`. If the given listener was already
            // registered, a leftover entry would make `AddCallbacks` return early, and the
            // listener would stay without handlers.
            m_Wrapper.m_CarActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }
    }

    /// <summary>
    /// One method per action. Each is called when its action starts, is performed and is canceled,
    /// so an implementer must tell these apart by the context. A new action needs an entry in the
    /// description, a field, a lookup in the constructor, a property, a method here and a line in
    /// both the subscribe and unsubscribe lists.
    /// </summary>
    public interface ICarActions
    {
        /// <summary>
        /// The value is a pair built from four keys: W and S act on y, A and D on x. W alone gives
        /// (0, 1).
        /// </summary>
        void OnMove(ActionContext context);
        /// <summary>
        /// The S key is bound both here and to the back direction of Move, so pressing it triggers
        /// `OnMove` as well as `OnBreak`.
        /// </summary>
        void OnBreak(ActionContext context);
        void OnDipper(ActionContext context);
        /// <summary>
        /// The left mouse button and a touch press arrive through the same action, so a listener
        /// handles both with one method.
        /// </summary>
        void OnTouchClick(ActionContext context);
        /// <summary>
        /// Carries a two-axis movement delta, not a pointer position.
        /// </summary>
        void OnMouseLook(ActionContext context);
    }

    /// <summary>
    /// Bindings refer to their action by name, so renaming an action means changing its entry, the
    /// bindings that name it and the constructor lookup together. The "2D Vector" entry is the
    /// composite for Move, and the four entries after it, marked as parts, supply its directions.
    /// Several plain bindings on one action are alternatives, as with the three for Break. The raw
    /// string drops the indentation of its closing quotes.
    /// </summary>
    private const string Description = """
        {
            "name": "CarinputController",
            "maps": [
                {
                    "name": "Car",
                    "id": "6b058f85-fe29-4553-a4b7-95d38512d63f",
                    "actions": [
                        {
                            "name": "Move",
                            "type": "Value",
                            "id": "4054a33c-aaa5-4d54-87ed-63d0a768be63",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        },
                        {
                            "name": "Break",
                            "type": "Button",
                            "id": "b758953d-389e-4a5c-b269-28472c39a049",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Dipper",
                            "type": "Button",
                            "id": "4441a8b2-8ebf-45c2-97e9-c1699e49bdba",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "TouchClick",
                            "type": "Button",
                            "id": "23b767e8-e220-448b-b20e-9493188273c7",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "MouseLook",
                            "type": "Value",
                            "id": "c3fd32e0-1ea2-454e-9205-023191db4811",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        }
                    ],
                    "bindings": [
                        {
                            "name": "2D Vector",
                            "id": "467a87c9-fd90-48df-87a9-4e9e88b1c785",
                            "path": "2DVector",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": true,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "up",
                            "id": "5def7095-b061-4587-8e94-17a45a654872",
                            "path": "<Keyboard>/w",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "8b96a278-0c63-4dff-8dc0-cbae997bfc0f",
                            "path": "<Keyboard>/s",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "ea704ea1-bc18-43ba-ad93-fa80019aa033",
                            "path": "<Keyboard>/a",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "92691a01-16ba-4f77-8d3f-36a264f1b276",
                            "path": "<Keyboard>/d",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "",
                            "id": "d04f522a-3c65-49e5-874e-b655dd883645",
                            "path": "<Keyboard>/space",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Break",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "57a3363c-8123-4fc9-a645-da99f4a6424c",
                            "path": "<Mouse>/rightButton",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Break",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "9e890e1e-f833-43b4-a122-18cf8ff9a877",
                            "path": "<Keyboard>/s",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Break",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "bb1203a3-143e-4e37-9c07-131b3c8a8272",
                            "path": "<Keyboard>/f",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Dipper",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "ad3f3e2c-fca6-4cb5-9db3-d885afe22994",
                            "path": "<Mouse>/leftButton",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "TouchClick",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "2b5d282c-8d14-40f1-ba6a-fb6cea12dcb3",
                            "path": "<Touchscreen>/Press",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "TouchClick",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "9fa8c1c1-5ddb-4793-99dc-b586a24f7f2c",
                            "path": "<Mouse>/delta",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "MouseLook",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "a4d1a269-80f0-4166-9e2f-22b5be720a5c",
                            "path": "<Touchscreen>/primaryTouch/delta",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "MouseLook",
                            "isComposite": false,
                            "isPartOfComposite": false
                        }
                    ]
                }
            ],
            "controlSchemes": []
        }
        """;
}
