// Native Box2D twin of the physics bench's raw pile: the same floor, the same grid of boxes and
// balls, the same step and iterations, continuous collision off, one thread.
//   g++ -O2 -o pile pile.cpp -lbox2d     then     ./pile COUNT WARM_STEPS MEASURED_STEPS
// Prints the best of three runs: milliseconds per step and the awake bodies at the end.
#include <box2d/box2d.h>
#include <algorithm>
#include <chrono>
#include <cmath>
#include <cstdio>
#include <cstdlib>

static void Run(int n, int warm, int measured, double& ms, int& awake)
{
    b2World world(b2Vec2(0.0f, -9.81f));
    world.SetContinuousPhysics(false);
    int columns = std::max(10, n / 20);
    b2BodyDef floorDef;
    floorDef.position.Set(0.0f, -0.5f);
    b2Body* floor = world.CreateBody(&floorDef);
    b2PolygonShape floorShape;
    floorShape.SetAsBox((columns * 1.1f + 40.0f) / 2.0f, 0.5f);
    b2FixtureDef floorFix;
    floorFix.shape = &floorShape;
    floorFix.friction = 0.4f;
    floor->CreateFixture(&floorFix);
    b2PolygonShape box;
    box.SetAsBox(0.5f, 0.5f);
    b2CircleShape ball;
    ball.m_radius = 0.5f;
    for (int i = 0; i < n; i++)
    {
        b2BodyDef def;
        def.type = b2_dynamicBody;
        def.position.Set((i % columns) * 1.1f - columns * 0.55f, 1.0f + (i / columns) * 1.1f);
        def.angularDamping = 0.05f;
        b2Body* b = world.CreateBody(&def);
        b2FixtureDef fix;
        bool isBox = i % 2 == 0;
        fix.shape = isBox ? static_cast<b2Shape*>(&box) : static_cast<b2Shape*>(&ball);
        fix.density = isBox ? 1.0f : 1.0f / (3.14159265f * 0.25f);
        fix.friction = 0.4f;
        b->CreateFixture(&fix);
    }
    const float dt = 0.02f;
    for (int i = 0; i < warm; i++) world.Step(dt, 8, 3);
    auto start = std::chrono::steady_clock::now();
    for (int i = 0; i < measured; i++) world.Step(dt, 8, 3);
    auto end = std::chrono::steady_clock::now();
    ms = std::chrono::duration<double, std::milli>(end - start).count() / measured;
    awake = 0;
    for (b2Body* b = world.GetBodyList(); b; b = b->GetNext())
        if (b->GetType() == b2_dynamicBody && b->IsAwake()) awake++;
}

int main(int argc, char** argv)
{
    if (argc != 4)
    {
        std::fprintf(stderr, "usage: pile COUNT WARM_STEPS MEASURED_STEPS\n");
        return 2;
    }
    int n = std::atoi(argv[1]), warm = std::atoi(argv[2]), measured = std::atoi(argv[3]);
    if (n <= 0 || warm < 0 || measured <= 0)
    {
        std::fprintf(stderr, "pile: the numbers must be whole and above 0\n");
        return 2;
    }
    double best = 1e30;
    int awake = 0;
    for (int r = 0; r < 3; r++)
    {
        double ms;
        int a;
        Run(n, warm, measured, ms, a);
        if (ms < best) { best = ms; awake = a; }
    }
    std::printf("%.4f %d\n", best, awake);
    return 0;
}
