// A LuaBehaviour that also forwards the twelve contact events (collision and trigger enter/stay/exit, in
// 3-D and 2-D) to "LuaObjMgr" with the instance id and the contact value (the collision record, or the
// other collider for triggers). canCollision (true when created) gates only these twelve; the life-cycle
// forwards are inherited unchanged. Script-visible (module Vellumark): canCollision.
using Engine;

namespace Vellumark
{
    public class LuaBehaviourCollision : LuaBehaviour
    {
        public bool canCollision = true;

        void Contact(string func, object value)
        {
            if (!canCollision) return;
            CallObjMgr(func, InstanceId, value);
        }

        void OnCollisionEnter(Collision c) => Contact("OnCollisionEnter", c);
        void OnCollisionStay(Collision c) => Contact("OnCollisionStay", c);
        void OnCollisionExit(Collision c) => Contact("OnCollisionExit", c);
        void OnCollisionEnter2D(Collision2D c) => Contact("OnCollisionEnter2D", c);
        void OnCollisionStay2D(Collision2D c) => Contact("OnCollisionStay2D", c);
        void OnCollisionExit2D(Collision2D c) => Contact("OnCollisionExit2D", c);
        void OnTriggerEnter(Collider c) => Contact("OnTriggerEnter", c);
        void OnTriggerStay(Collider c) => Contact("OnTriggerStay", c);
        void OnTriggerExit(Collider c) => Contact("OnTriggerExit", c);
        void OnTriggerEnter2D(Collider2D c) => Contact("OnTriggerEnter2D", c);
        void OnTriggerStay2D(Collider2D c) => Contact("OnTriggerStay2D", c);
        void OnTriggerExit2D(Collider2D c) => Contact("OnTriggerExit2D", c);
    }
}
