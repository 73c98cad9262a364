/// <summary>An action run for each entity an owner holds.</summary>
public delegate void EntityDoFunc(BaseEntity entity);
