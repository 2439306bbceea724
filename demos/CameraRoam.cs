// A free camera: the wheel zooms (field of view, kept within the camera's limits), dragging with the right
// button held looks around, the arrows or WASD move in the camera's own axes, Space rises and Left Control
// sinks. Steps are per frame, not scaled by frame time.
using Engine;

public class CameraRoam : GameBehaviour
{
    public float rotateSpeed = 2f;
    public float moveSpeed = 0.1f;
    public float zoomSpeed = 10f;
    public Camera camera;

    protected override void Awake() => camera = GetComponent<Camera>();

    protected override void Update()
    {
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0 && camera != null) camera.fieldOfView -= wheel * zoomSpeed;
        if (Input.GetMouseButton(1))
            transform.eulerAngles += new Vector3(Input.GetAxis("Mouse Y") * rotateSpeed, Input.GetAxis("Mouse X") * rotateSpeed, 0);
        float vertical = Input.GetKey(KeyCode.Space) ? 1 : Input.GetKey(KeyCode.LeftControl) ? -1 : 0;
        var step = new Vector3(Input.GetAxis("Horizontal") * moveSpeed, vertical * moveSpeed, Input.GetAxis("Vertical") * moveSpeed);
        transform.position += transform.rotation * step;
    }
}
