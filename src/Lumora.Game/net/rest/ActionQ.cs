namespace Service;

/// <summary>A queued delivery, handed to its callback in the service's per-frame update.</summary>
public class ActionQ
{
    public virtual void Invoke() { }
}

public sealed class ActionQ<T> : ActionQ
{
    public Action<APIError?, T?>? action;
    public APIError? apiError;
    public T? entity;

    public ActionQ(Action<APIError?, T?>? action, APIError? apiError, T? entity)
    {
        this.action = action;
        this.apiError = apiError;
        this.entity = entity;
    }

    public override void Invoke() => action?.Invoke(apiError, entity);
}
